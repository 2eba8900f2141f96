/*
 * Get hands the drawing code a texture's GPU copy and calls Upload only when that copy is missing
 * or its version differs. The Slot holding the copy hangs on the texture itself, so a lookup is
 * two checks and no search; the list serves Dispose, which unloads what was uploaded. Everything
 * here needs raylib's open window, so WindowHost disposes the cache before closing it.
 */
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace VexaRush.Engine.Raylib;

/// <summary>
/// GPU copies of the engine's textures: uploaded on first draw, uploaded again when the
/// texture's <see cref="Texture.Version"/> moves on.
/// </summary>
public sealed unsafe class TextureCache : IDisposable
{
    private sealed class Slot
    {
        public Texture2D Gpu;
    }

    private readonly List<Slot> slots = new();

    public int UploadCount { get; private set; }
    /// <summary>Seconds spent uploading so far (for the start trace).</summary>
    public double UploadSeconds { get; private set; }

    internal Texture2D Get(Texture texture)
    {
        if (texture.BackendHandle is Slot slot && texture.BackendVersion == texture.Version) return slot.Gpu;
        // A texture that moves from version 3 to 4 keeps its slot, so the list does not grow with
        // repeated uploads.
        if (texture.BackendHandle is not Slot existing)
        {
            existing = new Slot();
            slots.Add(existing);
            texture.BackendHandle = existing;
        }
        Upload(texture, existing);
        texture.BackendVersion = texture.Version;
        return existing.Gpu;
    }

    private void Upload(Texture texture, Slot slot)
    {
        long started = System.Diagnostics.Stopwatch.GetTimestamp();
        UploadCount++;
        // Id 0 means nothing is uploaded yet. A 64x64 copy is overwritten in place while the
        // texture stays 64x64; at 128x64 it is unloaded and created anew.
        bool sameSize = slot.Gpu.Id != 0 && slot.Gpu.Width == texture.Width && slot.Gpu.Height == texture.Height;
        if (sameSize)
        {
            RL.UpdateTexture(slot.Gpu, texture.Pixels);
        }
        else
        {
            if (slot.Gpu.Id != 0) RL.UnloadTexture(slot.Gpu);
            fixed (byte* p = texture.Pixels)
            {
                // The image only borrows the pinned pixels for the call below, so it must not be
                // passed to UnloadImage.
                var image = new Image
                {
                    Data = p,
                    Width = texture.Width,
                    Height = texture.Height,
                    Mipmaps = 1,
                    Format = PixelFormat.UncompressedR8G8B8A8,
                };
                slot.Gpu = RL.LoadTextureFromImage(image);
            }
        }
        // Runs after both paths, because overwriting the pixels leaves the smaller mipmap levels
        // showing the old picture.
        if (texture.Smooth)
        {
            // Mipmaps keep sprites smooth when drawn much smaller than their pixels.
            RL.GenTextureMipmaps(ref slot.Gpu);
            RL.SetTextureFilter(slot.Gpu, TextureFilter.Bilinear);
        }
        else
        {
            RL.SetTextureFilter(slot.Gpu, TextureFilter.Point);
        }
        RL.SetTextureWrap(slot.Gpu, TextureWrap.Clamp);
        UploadSeconds += System.Diagnostics.Stopwatch.GetElapsedTime(started).TotalSeconds;
    }

    public void Dispose()
    {
        foreach (var slot in slots)
            if (slot.Gpu.Id != 0) RL.UnloadTexture(slot.Gpu);
        slots.Clear();
    }
}
