namespace Countersteer.Kit.Replays;

/// <summary>
/// One car's controls for every fixed step of a race, as runs of equal codes (<see cref="ControlCode"/>).
/// Appending allocates nothing until the room given up front is used up (then the room doubles).
/// </summary>
public sealed class ControlTrack
{
    private int[] _codes;
    private int[] _lengths;
    private int _runs;

    /// <summary>An empty track with room for <paramref name="runs"/> runs.</summary>
    public ControlTrack(int runs = 1024)
    {
        _codes = new int[Math.Max(runs, 16)];
        _lengths = new int[_codes.Length];
    }

    /// <summary>Steps stored.</summary>
    public int StepCount { get; private set; }

    /// <summary>Runs stored.</summary>
    public int RunCount => _runs;

    /// <summary>The code of run <paramref name="i"/>.</summary>
    public int CodeOf(int i) => _codes[i];

    /// <summary>The steps of run <paramref name="i"/>.</summary>
    public int LengthOf(int i) => _lengths[i];

    /// <summary>Adds the next step's code.</summary>
    public void Add(int code)
    {
        StepCount++;
        if (_runs > 0 && _codes[_runs - 1] == code)
        {
            _lengths[_runs - 1]++;
            return;
        }
        if (_runs == _codes.Length)
        {
            Array.Resize(ref _codes, _codes.Length * 2);
            Array.Resize(ref _lengths, _codes.Length);
        }
        _codes[_runs] = code;
        _lengths[_runs] = 1;
        _runs++;
    }

    /// <summary>Adds a run of <paramref name="length"/> equal steps (reading a file).</summary>
    public void AddRun(int code, int length)
    {
        for (var i = 0; i < length; i++) Add(code);
    }

    /// <summary>A cursor that walks the steps in order without allocating.</summary>
    public Cursor Start() => new(this);

    /// <summary>Walks a track step by step; past the end it repeats the last code (or neutral).</summary>
    public struct Cursor
    {
        private readonly ControlTrack _track;
        private int _run;
        private int _left;

        internal Cursor(ControlTrack track)
        {
            _track = track;
            _run = 0;
            _left = track._runs > 0 ? track._lengths[0] : 0;
        }

        /// <summary>The code of the next step.</summary>
        public int Next()
        {
            var t = _track;
            if (t._runs == 0) return ControlCode.Pack(0f, 0f, false);
            while (_left == 0 && _run < t._runs - 1) _left = t._lengths[++_run];
            if (_left > 0) _left--;
            return t._codes[_run];
        }
    }
}
