using System.Numerics;
using Countersteer.Engine;
using Countersteer.Engine.UI;

namespace Countersteer.Kit.Scenes;

/// <summary>
/// The screen shown while a scene loads: a dark cover with a title, a picture area and one status
/// line, faded as a group. The game fills the title and the picture for what is loading
/// (<see cref="SceneLoader.Dresser"/>).
/// </summary>
public sealed class LoadingScreen : Component
{
    /// <summary>Size of the picture area in canvas units.</summary>
    public static readonly Vector2 PictureSize = new(640f, 400f);

    public TextLabel? StatusText;
    public FadeGroup? Group;

    /// <summary>The name of what is loading (empty until dressed).</summary>
    public TextLabel? TitleText;

    /// <summary>Where the picture of what is loading goes.</summary>
    public SceneObject? Picture;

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
        var title = UiFactory.CreateLabel(root, "Title", "", 48f, TextAlign.Centre);
        title.Color = Color.White;
        title.Bold = true;
        title.Rect().Place(new Vector2(0.5f, 0.5f), new Vector2(0f, -280f), new Vector2(900f, 70f));
        screen.TitleText = title;
        var picture = new SceneObject("Picture");
        picture.AddComponent<RectTransform>().Place(new Vector2(0.5f, 0.5f), new Vector2(0f, -20f), PictureSize);
        picture.Transform.SetParent(root.Transform, keepWorld: false);
        screen.Picture = picture;
        var text = UiFactory.CreateLabel(root, "Status", "Loading: 0%", 36f, TextAlign.Centre);
        text.Color = Color.White;
        text.Rect().Place(new Vector2(0.5f, 0.5f), new Vector2(0f, 250f), new Vector2(800f, 60f));
        screen.StatusText = text;
        return root;
    }

    /// <summary>Sets the status line.</summary>
    public void Show(string text)
    {
        if (StatusText is not null) StatusText.Text = text;
    }
}
