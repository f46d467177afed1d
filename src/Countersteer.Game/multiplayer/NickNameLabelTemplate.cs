using Countersteer.Engine;
using Countersteer.Engine.UI;

namespace Countersteer.Game.Multiplayer;

/// <summary>The name label shown over every networked car: bold text that faces the camera.</summary>
public static class NickNameLabelTemplate
{
    /// <summary>The resource name the settings file uses.</summary>
    public const string Name = "NickNameLabel";

    /// <summary>Builds the template.</summary>
    public static SceneObject Build()
    {
        var obj = new SceneObject(Name);
        var label = obj.AddComponent<WorldLabel>();
        label.Size = 0.55f;
        label.Bold = true;
        label.FaceCamera = true;
        return obj;
    }
}
