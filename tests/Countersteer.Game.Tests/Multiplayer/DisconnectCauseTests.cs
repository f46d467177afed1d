/*
 * Checks how ShowDisconnectCause turns a disconnect cause into a message for the player. Each case
 * passes a counter as the action: a cause with a text must open a box whose one visible button
 * runs the action, while a null text in the case data stands for no box and an action that runs
 * without a click.
 */
using Countersteer.Engine.UI;
using Countersteer.Game.Menus;
using Countersteer.Game.Multiplayer;
using Countersteer.Game.Tests.Menus;
using Countersteer.Kit;
using Countersteer.Net;

namespace Countersteer.Game.Tests.Multiplayer;

[Collection("Game statics")]
public sealed class DisconnectCauseTests
{
    [Theory]
    [InlineData(DisconnectCause.ServerTimeout, "Server timeout")]
    [InlineData(DisconnectCause.MaxCcuReached, "Max CCU has reached, try connecting later.")]
    [InlineData(DisconnectCause.ClientTimeout, "Client timeout")]
    [InlineData(DisconnectCause.RemovedByHost, "The host removed you from the room.")]
    [InlineData(DisconnectCause.ConnectFailed, "Could not connect to the multiplayer service.")]
    [InlineData(DisconnectCause.None, "None")]
    [InlineData(DisconnectCause.ClientRequested, null)]
    public void TheCauseIsShownInABoxWithOneCloseButtonThatThenRunsTheAction(DisconnectCause cause, string? text)
    {
        var rig = new MenuRig();
        rig.Load("Lobby");
        var closed = 0;

        SettingsAccess.MultiplayerSettings.ShowDisconnectCause(cause, () => closed++);
        rig.Host.Step();

        var box = rig.Runtime.FindComponent<MessageBox>();
        if (text is null)
        {
            // A disconnect this client asked for needs no explanation.
            Assert.Null(box);
            Assert.Equal(1, closed);
            return;
        }
        Assert.NotNull(box);
        Assert.Equal(text, box.MessageText!.Text);
        Assert.False(box.ApplyButton!.SceneObject.ActiveSelf);
        Assert.Equal("Close", box.CancelButtonText!.Text);
        // The action must wait for the click: the counter is 0 while the box is open and 1 after
        // Close.
        Assert.Equal(0, closed);

        rig.Host.ClickOn(box.CancelButton!);
        Assert.Equal(1, closed);
        // The box is destroyed on closing, not just hidden.
        Assert.False(box.SceneObject.IsAlive);
        Assert.Empty(rig.Errors);
    }
}
