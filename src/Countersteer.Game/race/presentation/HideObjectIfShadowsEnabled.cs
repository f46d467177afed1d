using Countersteer.Engine;
using Countersteer.Kit;

namespace Countersteer.Game.Race.Presentation;

/// <summary>
/// Keeps its object (a painted shadow, say) on only while the quality level draws no real shadows,
/// and follows every change of quality.
/// </summary>
public sealed class HideObjectIfShadowsEnabled : Component
{
    /// <inheritdoc />
    protected override void OnCreated()
    {
        OptionsStore.OnQualityChanged += Apply;
        Apply();
    }

    /// <inheritdoc />
    protected override void OnDestroying() => OptionsStore.OnQualityChanged -= Apply;

    private void Apply()
    {
        if (RuntimeOrNull is { } runtime) SceneObject.SetActive(!runtime.Quality.ShadowsEnabled);
    }
}
