using Countersteer.Engine;
using Countersteer.Game.Raceview;

namespace Countersteer.Game.Tests.Raceview;

/// <summary>A race camera rig for the small race scene.</summary>
internal static class CameraRig
{
    /// <summary>A rig named "Camera" with four rotating presets; preset 0 leads the car by half a second of its velocity.</summary>
    public static void Add(Scene scene)
    {
        var rig = scene.CreateObject(CameraController.RigName);
        var controller = rig.AddComponent<CameraController>();
        for (var i = 0; i < 4; i++)
        {
            var holder = scene.CreateObject($"Holder{i}", rig);
            scene.CreateObject($"View{i}", holder);
            controller.CamerasPreset.Add(new CameraPreset
            {
                CameraHolder = holder.Transform,
                SetPositionSpeed = 5f,
                VelocityMultiplier = i == 0 ? 0.5f : 0f,
                EnableRotation = true,
                SetRotationSpeed = 3f,
            });
        }
    }
}
