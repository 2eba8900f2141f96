/*
 * Queries and moves raylib's single open window through static calls, keeping no state of its own,
 * so each rectangle is read afresh and the window must already be open.
 */
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace VexaRush.Engine.Raylib;

/// <summary>The open raylib window as <see cref="WindowPlacement"/> moves it.</summary>
internal sealed class RaylibWindowSystem : IWindowSystem
{
    public WindowRect Window
    {
        get
        {
            var p = RL.GetWindowPosition();
            return new WindowRect((int)p.X, (int)p.Y, RL.GetScreenWidth(), RL.GetScreenHeight());
        }
    }

    public WindowRect Monitor => MonitorAt(RL.GetCurrentMonitor());

    /// <summary>
    /// At least monitor 0 is listed even if raylib counts none, so the list is never empty.
    /// </summary>
    public IReadOnlyList<WindowRect> Monitors => Enumerable.Range(0, Math.Max(1, RL.GetMonitorCount())).Select(MonitorAt).ToList();

    private static WindowRect MonitorAt(int i)
    {
        var p = RL.GetMonitorPosition(i);
        return new WindowRect((int)p.X, (int)p.Y, RL.GetMonitorWidth(i), RL.GetMonitorHeight(i));
    }

    public void EnterBorderless(WindowRect monitor)
    {
        // The frame goes before the window is moved and sized, so the monitor's rectangle applies
        // to a frameless window; LeaveBorderless likewise restores it before placing.
        RL.SetWindowState(ConfigFlags.UndecoratedWindow);
        RL.SetWindowPosition(monitor.X, monitor.Y);
        RL.SetWindowSize(monitor.Width, monitor.Height);
    }

    public void LeaveBorderless(WindowRect window)
    {
        RL.ClearWindowState(ConfigFlags.UndecoratedWindow);
        Place(window);
    }

    public void Place(WindowRect window)
    {
        RL.SetWindowSize(window.Width, window.Height);
        RL.SetWindowPosition(window.X, window.Y);
    }
}
