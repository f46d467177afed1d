using Countersteer.Engine;
using Countersteer.Engine.Physics;
using Countersteer.Game.Raceview;
using Countersteer.Kit;

namespace Countersteer.Game.Race.Setpieces;

/// <summary>
/// A bridge zone: while a car is inside, the race camera shows the bridge view and the title is up; the
/// first car in lets the bridge go, and it stays under physics from then on.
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
        SelectCamera(CameraController.BridgeCameraIndex);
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
        SelectCamera(InitialCameraIndex);
        Titulo?.SetActive(false);
        TextTiempo?.SetActive(false);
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
