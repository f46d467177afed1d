namespace Countersteer.Kit.Settings;

/// <summary>Frame-rate targets and the height of skid trails.</summary>
public sealed class GraphicsSettings : SettingsAsset
{
    internal int m_TargetFPSStandalone = 60;
    internal int m_TargetFPSMobile = 30;
    internal float m_TrailOffsetY = 0.05f;

    /// <summary>Frame-rate target on desktop platforms.</summary>
    public int TargetFPSStandalone => m_TargetFPSStandalone;

    /// <summary>Frame-rate target on mobile platforms.</summary>
    public int TargetFPSMobile => m_TargetFPSMobile;

    /// <summary>Metres above a wheel's contact at which its skid trail is laid.</summary>
    public float TrailOffsetY => m_TrailOffsetY;

    /// <summary>The frame-rate target of the platform the game runs on.</summary>
    public int TargetFPS => KitContext.Runtime.App.IsMobile ? m_TargetFPSMobile : m_TargetFPSStandalone;
}
