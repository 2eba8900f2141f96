using System.Numerics;
using System.Runtime.InteropServices;
using VexaRush.Engine.UI;
using RL = Raylib_cs.Raylib;

namespace VexaRush.Engine.Raylib.Tests;

/// <summary>
/// Run as a program (<c>--quick-press</c>), this assembly opens a window with one button, then makes the X server
/// press and release the mouse button and the space bar back to back (XTest), so that both halves of each
/// arrive in one event poll, as a touchpad tap or an automated click does. It prints what the game saw.
/// </summary>
public static class QuickPressProgram
{
    public const string Flag = "--quick-press";
    public const string ResultMarker = "Quick presses: ";

    public static int Run()
    {
        var runtime = new Runtime(new RuntimeOptions { Name = "quick-press" });
        runtime.Log.AddSink(new ConsoleLogSink());
        var probe = new Probe();
        runtime.Scenes.Register("QuickPress", scene =>
        {
            var canvas = UIFactory.CreateCanvas(scene);
            var button = UIFactory.Button(canvas, "READY?");
            button.GetComponent<UIRect>()!.Anchor(Vector2.Zero, new Vector2(0, 0), new Vector2(1280, 720));
            button.OnClick += () => probe.Clicks++;
            scene.CreateObject("probe").AddComponent(probe);
        });
        using var host = new WindowHost(runtime, new WindowHostOptions { Width = 640, Height = 360, QuitAfter = 60.0 });
        if (!host.Open()) return 1;
        runtime.Scenes.LoadScene("QuickPress");
        int code = host.Run();
        Console.WriteLine(FormattableString.Invariant($"{ResultMarker}clicks={probe.Clicks} spaceDown={probe.SpaceDowns} spaceHeld={probe.SpaceHeldFrames} jumpSteps={probe.JumpSteps} faked={probe.Faked}"));
        return code;
    }

    private sealed class Probe : Component
    {
        public int Clicks, SpaceDowns, SpaceHeldFrames, JumpSteps, frames, framesAfter, framesWaiting;
        public bool Faked;

        protected override void Update()
        {
            if (Runtime.Input.GetKeyDown(Key.Space)) SpaceDowns++;
            if (Runtime.Input.GetKey(Key.Space)) SpaceHeldFrames++;
            // Ends by frames, not by the clock: on a busy machine the faked events can take seconds to come back.
            if (Faked && Clicks > 0 && SpaceDowns > 0 && ++framesAfter > 20 || Faked && ++framesWaiting > 1200) Runtime.Quit();
            // Wait until the window is up and mapped, then fake each press and release in one go.
            if (++frames != 40) return;
            var display = XOpenDisplay(IntPtr.Zero);
            if (display == IntPtr.Zero) return;
            var pos = RL.GetWindowPosition();
            XTestFakeMotionEvent(display, -1, (int)pos.X + 320, (int)pos.Y + 180, 0);
            XFlush(display);
            XTestFakeButtonEvent(display, 1, true, 0);
            XTestFakeButtonEvent(display, 1, false, 0);
            const uint SPACE_KEYCODE = 65;
            XTestFakeKeyEvent(display, SPACE_KEYCODE, true, 0);
            XTestFakeKeyEvent(display, SPACE_KEYCODE, false, 0);
            XFlush(display);
            XCloseDisplay(display);
            Faked = true;
        }

        protected override void FixedUpdate()
        {
            if (KeyBindings.For(Runtime).IsHeldForFixedStep(InputAction.Jump, Runtime.Input)) JumpSteps++;
        }
    }

    [DllImport("libX11.so.6")] private static extern IntPtr XOpenDisplay(IntPtr name);
    [DllImport("libX11.so.6")] private static extern int XFlush(IntPtr display);
    [DllImport("libX11.so.6")] private static extern int XCloseDisplay(IntPtr display);
    [DllImport("libXtst.so.6")] private static extern int XTestFakeButtonEvent(IntPtr display, uint button, bool isPress, ulong delay);
    [DllImport("libXtst.so.6")] private static extern int XTestFakeKeyEvent(IntPtr display, uint keycode, bool isPress, ulong delay);
    [DllImport("libXtst.so.6")] private static extern int XTestFakeMotionEvent(IntPtr display, int screen, int x, int y, ulong delay);
}
