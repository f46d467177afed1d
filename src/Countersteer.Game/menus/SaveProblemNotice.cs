using Countersteer.Engine;

namespace Countersteer.Game.Menus;

/// <summary>
/// Tells the player, in a message box over whatever screen is up, that their progress could not be
/// saved. The store raises it once per run of failed saves; the box waits out a scene load, which
/// would take it away with the old scene.
/// </summary>
public sealed class SaveProblemNotice : Component
{
    /// <summary>The line the box shows.</summary>
    public string Message = "";

    /// <summary>Has the box shown at the next frame that no scene is loading.</summary>
    public static void Raise(Runtime runtime, string message) =>
        runtime.Scenes.Survivors.CreateObject("SaveProblemNotice").AddComponent<SaveProblemNotice>().Message = message;

    protected override void OnFrame()
    {
        if (Runtime.Scenes.IsLoading || Runtime.Scenes.Open.Count == 0) return;
        MessageBox.Show(Message);
        Runtime.Destroy(SceneObject);
    }
}
