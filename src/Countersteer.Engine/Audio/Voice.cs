namespace Countersteer.Engine.Audio;

/// <summary>
/// One sound an output should be playing this frame. <see cref="Id"/> stays the same for as long as
/// that sound plays, so a backend can keep its own playing instance per id and stop the ones whose
/// id no longer appears.
/// </summary>
/// <param name="Id">Stable for one play of one clip; a new play gets a new id.</param>
/// <param name="Source">The source that plays it.</param>
/// <param name="Clip">The clip.</param>
/// <param name="Position">Seconds into the clip.</param>
/// <param name="Volume">0..1, after the source volume, the mixer groups and distance.</param>
/// <param name="Pitch">Playback speed (1: as recorded).</param>
/// <param name="Pan">-1 (left) .. 1 (right); 0 for sources that are not spatial.</param>
/// <param name="Loop">Whether the clip starts over at its end.</param>
/// <param name="Priority">0 is the most important; when too many voices play, the highest numbers go.</param>
public readonly record struct Voice(
    long Id,
    AudioSource Source,
    AudioClip Clip,
    float Position,
    float Volume,
    float Pitch,
    float Pan,
    bool Loop,
    int Priority);
