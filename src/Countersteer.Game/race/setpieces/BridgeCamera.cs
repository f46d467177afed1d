using System.Reflection;
using Countersteer.Engine;
using Countersteer.Kit;

namespace Countersteer.Game.Race.Setpieces;

/// <summary>
/// Switches the race camera on "Camera" to a preset and stores it, as its own bridge entry points do.
/// Stand-in until the race camera is in: it reaches the controller by its member names.
/// </summary>
internal static class BridgeCamera
{
    private const string ControllerTypeName = "CameraController";

    public static void Select(Runtime runtime, int index)
    {
        var rig = runtime.FindByName(SetPieceScene.CameraName);
        Component? controller = null;
        if (rig is not null)
        {
            foreach (var c in rig.Components)
            {
                if (c.GetType().Name != ControllerTypeName) continue;
                controller = c;
                break;
            }
        }
        var type = controller?.GetType();
        var preset = type?.GetProperty("ActivePresetIndex", BindingFlags.Public | BindingFlags.Instance);
        var presetField = preset is null ? type?.GetField("ActivePresetIndex", BindingFlags.Public | BindingFlags.Instance) : null;
        var update = type?.GetMethod("UpdateActiveCamera", BindingFlags.Public | BindingFlags.Instance, Type.EmptyTypes);
        if (controller is null || (preset is null && presetField is null) || update is null)
        {
            OptionsStore.ActiveCameraIndex = index;
            runtime.Log.Error("The race camera (CameraController on \"Camera\") is missing; only the camera index is stored");
            return;
        }
        if (preset is not null) preset.SetValue(controller, index);
        else presetField!.SetValue(controller, index);
        OptionsStore.ActiveCameraIndex = index;
        update.Invoke(controller, null);
    }
}
