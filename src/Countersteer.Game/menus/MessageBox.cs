using Countersteer.Engine;
using Countersteer.Engine.UI;
using Countersteer.Kit;

namespace Countersteer.Game.Menus;

/// <summary>
/// The modal question box. Each <see cref="Show(string)"/> clones the settings asset's template into
/// the current scene; the box destroys itself when one of its buttons is pressed, after running
/// that button's action (which may raise another box).
/// </summary>
public sealed class MessageBox : Component
{
    public TextLabel? MessageText;

    /// <summary>The button that agrees; shown only when there is an apply action.</summary>
    public Button? ApplyButton;

    /// <summary>The button that closes; always shown.</summary>
    public Button? CancelButton;

    /// <summary>The apply button's caption.</summary>
    public TextLabel? ApplyButtonText;

    /// <summary>The cancel button's caption.</summary>
    public TextLabel? CancelButtonText;

    /// <summary>Runs when the apply button is pressed.</summary>
    public Action? ApplyAction;

    /// <summary>Runs when the cancel button is pressed.</summary>
    public Action? CancelAction;

    /// <summary>A box with one button, "OK", that only closes it.</summary>
    public static MessageBox? Show(string message) => Show(message, null, null, "", "OK");

    /// <summary>
    /// A box with a cancel button and, when <paramref name="applyAction"/> is given, an apply button.
    /// Returns the box, or null (with an error line) when the template is missing.
    /// </summary>
    public static MessageBox? Show(string message, Action? applyAction, Action? cancelAction,
        string applyButtonText, string cancelButtonText)
    {
        var runtime = KitContext.Runtime;
        var template = SettingsAccess.ResourcesSettings.MessageBox;
        var box = template is null ? null : runtime.Instantiate(template).GetComponent<MessageBox>();
        if (box is null)
        {
            runtime.Log.ErrorFormat("No message box template; not shown: {0}", message);
            return null;
        }
        box.Init(message, applyAction, cancelAction, applyButtonText, cancelButtonText);
        return box;
    }

    /// <summary>Runs the apply action, then removes the box.</summary>
    public void OnApply()
    {
        ApplyAction.SafeInvoke();
        Runtime.Destroy(SceneObject);
    }

    /// <summary>Runs the cancel action, then removes the box.</summary>
    public void OnCancel()
    {
        CancelAction.SafeInvoke();
        Runtime.Destroy(SceneObject);
    }

    /// <inheritdoc />
    protected override void OnCreated()
    {
        ApplyButton?.AddListener(OnApply);
        CancelButton?.AddListener(OnCancel);
    }

    private void Init(string message, Action? applyAction, Action? cancelAction, string applyButtonText, string cancelButtonText)
    {
        if (MessageText is not null) MessageText.Text = message;
        ApplyAction = applyAction;
        CancelAction = cancelAction;
        if (ApplyButtonText is not null) ApplyButtonText.Text = applyButtonText;
        if (CancelButtonText is not null) CancelButtonText.Text = cancelButtonText;
        ApplyButton?.SceneObject.SetActive(applyAction is not null);
        CancelButton?.SceneObject.SetActive(true);
        // The keyboard's first Return must not agree to something unread: the focus starts on cancel.
        var scope = GetComponent<FocusScope>();
        if (scope is not null) scope.FirstFocus = CancelButton;
    }
}
