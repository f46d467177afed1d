namespace Countersteer.Game.Menus;

/// <summary>Window buttons' shared actions.</summary>
public static class MenuNavigation
{
    /// <summary>One step back on the scene's window stack (a back button's click).</summary>
    public static void Back() => WindowsController.Instance?.OnBack(false);
}
