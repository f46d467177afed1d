using System.Numerics;
using Countersteer.Engine;
using Countersteer.Engine.UI;
using Countersteer.Game.Race;

namespace Countersteer.Game.Raceview;

/// <summary>Hangs a marker (an arrow in the world) over the player's car once the car exists.</summary>
public sealed class PlayerMarker : Component
{
    /// <summary>The marker's text.</summary>
    public string Text = "\u2193";

    /// <summary>The marker's colour.</summary>
    public Color Color = Color.White;

    /// <summary>Height over the car's origin, metres.</summary>
    public float Height = 1.9f;

    /// <summary>Text height, metres.</summary>
    public float Size = 0.9f;

    /// <summary>The marker, once made.</summary>
    public WorldLabel? Label { get; private set; }

    protected override void OnFrame()
    {
        if (Label is { IsAlive: true } || GameController.PlayerCar is not { IsAlive: true } car) return;
        var obj = new SceneObject("PlayerMarker");
        Label = obj.AddComponent<WorldLabel>();
        Label.Text = Text;
        Label.Color = Color;
        Label.Bold = true;
        Label.Size = Size;
        Label.Offset = new Vector3(0f, Height, 0f);
        obj.Transform.SetParent(car.Transform, keepWorld: false);
    }
}
