using Countersteer.Engine;
using Countersteer.Engine.Physics;
using Countersteer.Game.Raceview;
using Countersteer.Kit;
using Countersteer.Kit.Vehicles;

namespace Countersteer.Game.Race.Setpieces;

/// <summary>
/// A bridge zone: while a car is inside, the title is up; the first car in lets the bridge go, and it
/// stays under physics from then on. Only the player's own car switches the race camera to the bridge
/// view and back: the view is the player's and is stored for later races.
/// </summary>
public sealed class ActiveItem : Component, ITriggerHandler
{
    /// <summary>The race camera's first preset, where leaving the zone puts it back.</summary>
    public const int InitialCameraIndex = 0;

    /// <summary>Title shown while a car is in the zone.</summary>
    public SceneObject? Titulo;

    /// <summary>Text hidden when a car leaves the zone.</summary>
    public SceneObject? TextTiempo;

    /// <summary>Activated when a car enters the zone.</summary>
    public SceneObject? ObjectoActivar;

    /// <summary>The bridge, held in place (kinematic) until a car enters.</summary>
    public SceneObject? Puente;

    public void TriggerEntered(in TriggerContact contact)
    {
        if (contact.OtherTag != SetPieceScene.CarTag) return;
        if (IsPlayersCar(contact)) SelectCamera(CameraController.BridgeCameraIndex);
        Titulo?.SetActive(true);
        ObjectoActivar?.SetActive(true);
        if (Puente?.GetComponent<RigidBody>() is not { } bridge)
        {
            Log.Error("ActiveItem: Puente has no RigidBody to let go");
            return;
        }
        bridge.Kinematic = false;
        bridge.AffectedByGravity = true;
    }

    public void TriggerExited(in TriggerContact contact)
    {
        if (contact.OtherTag != SetPieceScene.CarTag) return;
        if (IsPlayersCar(contact)) SelectCamera(InitialCameraIndex);
        Titulo?.SetActive(false);
        TextTiempo?.SetActive(false);
    }

    private static bool IsPlayersCar(in TriggerContact contact)
    {
        var player = GameController.PlayerCar;
        return player is not null && ReferenceEquals(contact.OtherObject.GetComponentInParent<Vehicle>(), player);
    }

    /// <summary>The race camera's own bridge steps: the preset, the stored index, then the switch.</summary>
    private void SelectCamera(int index)
    {
        var camera = Runtime.FindByName(CameraController.RigName)?.GetComponent<CameraController>();
        if (camera is null)
        {
            OptionsStore.ActiveCameraIndex = index;
            Log.Error("ActiveItem: no CameraController on \"Camera\"; only the camera index is stored");
            return;
        }
        camera.ActivePresetIndex = index;
        OptionsStore.ActiveCameraIndex = index;
        camera.UpdateActiveCamera();
    }
}
