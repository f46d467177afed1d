/*
 * Raises MessageBox in a headless menu scene, steps a frame and clicks a button as a player would.
 * The tests pin that a click runs the pressed button's action alone and removes the box, and that
 * an action may itself raise a new box. They share the kit's statics, so the collection keeps them
 * from running in parallel.
 */
using Countersteer.Engine.UI;
using Countersteer.Game.Menus;

namespace Countersteer.Game.Tests.Menus;

[Collection("Game statics")]
public sealed class MessageBoxTests
{
    [Fact]
    public void TheShortFormShowsOneOKButtonThatOnlyRemovesTheBox()
    {
        var rig = new MenuRig();
        rig.Load("Menu");

        var box = MessageBox.Show("Room is full")!;
        rig.Host.Step();

        Assert.Equal("Room is full", box.MessageText!.Text);
        // No apply action was passed, so that button is off and the cancel button alone dismisses
        // the box.
        Assert.False(box.ApplyButton!.SceneObject.ActiveSelf);
        Assert.True(box.CancelButton!.SceneObject.ActiveInHierarchy);
        Assert.Equal("OK", box.CancelButtonText!.Text);

        rig.Host.ClickOn(box.CancelButton);
        Assert.False(box.SceneObject.IsAlive);
        Assert.Null(rig.Runtime.FindComponent<MessageBox>());
        Assert.Empty(rig.Errors);
    }

    [Theory]
    [InlineData(true, "apply")]
    [InlineData(false, "cancel")]
    public void EachButtonRunsItsOwnActionAndRemovesTheBox(bool pressApply, string expected)
    {
        var rig = new MenuRig();
        rig.Load("Menu");
        var ran = new List<string>();

        var box = MessageBox.Show("Leave the room?", () => ran.Add("apply"), () => ran.Add("cancel"), "Yes", "Cancel")!;
        rig.Host.Step();
        Assert.True(box.ApplyButton!.SceneObject.ActiveInHierarchy);
        Assert.Equal("Yes", box.ApplyButtonText!.Text);
        Assert.Equal("Cancel", box.CancelButtonText!.Text);

        rig.Host.ClickOn(pressApply ? box.ApplyButton : box.CancelButton!);

        // An exact match of the list also fails if the other action ran, or if one click ran its
        // action twice.
        Assert.Equal([expected], ran);
        Assert.False(box.SceneObject.IsAlive);
    }

    [Fact]
    public void AnActionMayRaiseAnotherBoxWhichOutlivesTheFirst()
    {
        var rig = new MenuRig();
        rig.Load("Menu");
        MessageBox? second = null;

        var first = MessageBox.Show("Disconnected", null, () => second = MessageBox.Show("Try again later"), "", "Close")!;
        rig.Host.Step();
        rig.Host.ClickOn(first.CancelButton!);

        Assert.False(first.SceneObject.IsAlive);
        Assert.NotNull(second);
        Assert.True(second.SceneObject.ActiveInHierarchy);
        Assert.Equal("Try again later", second.MessageText!.Text);
        // Removing the first box must not take down the one raised from inside its own action.
        Assert.Single(rig.Runtime.FindComponents<MessageBox>());
    }
}
