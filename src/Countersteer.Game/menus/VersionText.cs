using System.Globalization;
using Countersteer.Engine;
using Countersteer.Engine.UI;
using Countersteer.Kit.Settings;

namespace Countersteer.Game.Menus;

/// <summary>Writes "Version: x" with the application's version once, when first active.</summary>
public sealed class VersionText : Component
{
    internal TextLabel? m_VersionText;

    /// <summary>The label written.</summary>
    public TextLabel? Label { get => m_VersionText; set => m_VersionText = value; }

    /// <inheritdoc />
    protected override void OnFirstFrame()
    {
        if (m_VersionText is not null)
            m_VersionText.Text = string.Format(CultureInfo.InvariantCulture, "{0}: {1}", C.VersionPrefix, Runtime.App.Version);
    }
}
