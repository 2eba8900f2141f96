using System.Runtime.InteropServices;
using RL = Raylib_cs.Raylib;

namespace VexaRush.Engine.Raylib;

/// <summary>The files dropped on the window, read from raylib once per frame. Use only on the window's thread.</summary>
public sealed unsafe class RaylibFileDrops : IFileDropSource
{
    public void TakeDropped(List<string> into)
    {
        if (!RL.IsFileDropped()) return;
        var list = RL.LoadDroppedFiles();
        try
        {
            for (uint i = 0; i < list.Count && i < DroppedFiles.MAX_PER_FRAME; i++)
                if (Marshal.PtrToStringUTF8((IntPtr)list.Paths[i]) is { } path) into.Add(path);
        }
        finally
        {
            RL.UnloadDroppedFiles(list);
        }
    }
}
