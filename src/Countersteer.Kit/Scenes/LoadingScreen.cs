using System.Numerics;
using Countersteer.Engine;
using Countersteer.Engine.UI;

namespace Countersteer.Kit.Scenes;

/// <summary>The screen shown while a scene loads: a dark cover with one status line, faded as a group.</summary>
public sealed class LoadingScreen : Component
{
    public TextLabel? StatusText;
    public FadeGroup? Group;

    /// <summary>Seconds the screen takes to fade out once loading is done.</summary>
    public float HideTime = 0.5f;

    /// <summary>Builds the default loading screen template.</summary>
    public static SceneObject BuildTemplate()
    {
        var root = new SceneObject("LoadingScreen");
        var canvas = root.AddComponent<ScreenCanvas>();
        canvas.SortOrder = 1000; // above every other screen
        var group = root.AddComponent<FadeGroup>();
        var screen = root.AddComponent<LoadingScreen>();
        screen.Group = group;
        var cover = UiFactory.CreateImage(root, "Cover", new Color(0.05f, 0.06f, 0.08f, 1f));
        cover.Rect().Stretch();
        var text = UiFactory.CreateLabel(root, "Status", "Loading: 0%", 36f, TextAlign.Centre);
        text.Color = Color.White;
        text.Rect().Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(800f, 60f));
        screen.StatusText = text;
        return root;
    }

    /// <summary>Sets the status line.</summary>
    public void Show(string text)
    {
        if (StatusText is not null) StatusText.Text = text;
    }
}
