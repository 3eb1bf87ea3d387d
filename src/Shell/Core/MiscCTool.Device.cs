using System.Numerics;
using GameHall.Engine;
using GameHall.Engine.Graphics;
using GameHall.Engine.Logging;

namespace LuaFramework;

/// <summary>Thin device operations: loading priority, cursor, orientation, byte arrays and raw textures.</summary>
public static partial class MiscCTool
{
    /// <summary>Sets the engine's background loading priority code, logging the old and the new value.</summary>
    [ScriptVisible]
    public static void SetBackLoadingPriority(int level)
    {
        var engine = GameEngine.Current;
        Log.Info(string.Format("last backloading priority {0}", engine.BackgroundLoadingPriority));
        engine.BackgroundLoadingPriority = level;
        Log.Info(string.Format("now backloading priority {0}", engine.BackgroundLoadingPriority));
    }

    /// <summary>
    /// The cursor becomes <paramref name="tex1"/> when it is a texture, the system's otherwise, with the hot
    /// spot <paramref name="point"/>; <paramref name="t"/> other than 0 draws it in software.
    /// </summary>
    [ScriptVisible]
    public static void SetCursor(object? tex1, Vector2 point, int t)
    {
        var screen = GameEngine.Current.Screen;
        screen.CursorTexture = tex1 as Texture2D;
        screen.CursorHotspot = point;
        screen.CursorForceSoftware = t != 0;
    }

    /// <summary>Status 1 sets the lock mode (0 free, 1 locked, 2 confined); status 0 shows the cursor when <paramref name="val"/> is above 0.</summary>
    [ScriptVisible]
    public static void SetCursorStatus(int status, int val)
    {
        var screen = GameEngine.Current.Screen;
        switch (status)
        {
            case 1:
                screen.CursorLockState = val;
                break;
            case 0:
                screen.CursorVisible = val > 0;
                break;
        }
    }

    /// <summary>Status 1: the lock mode; status 0: 1 when the cursor is visible; otherwise 0.</summary>
    [ScriptVisible]
    public static int GetCursorVal(int status)
    {
        var screen = GameEngine.Current.Screen;
        return status switch
        {
            1 => screen.CursorLockState,
            0 => screen.CursorVisible ? 1 : 0,
            _ => 0,
        };
    }

    /// <summary>Sets the engine's screen orientation code.</summary>
    [ScriptVisible]
    public static void SetOrientation(int val) => GameEngine.Current.Screen.Orientation = val;

    /// <summary>A new zeroed array, handed to scripts as a byte array object they can fill in place.</summary>
    [ScriptVisible]
    [return: ScriptBytesObject]
    public static byte[] GenBytes(int size) => new byte[size];

    /// <summary>
    /// Copies <paramref name="size"/> bytes of <paramref name="src"/> to <paramref name="dst"/> from
    /// <paramref name="offset"/>, one by one: an index outside either array raises an error after the bytes
    /// before it were copied.
    /// </summary>
    [ScriptVisible]
    public static void CopyToBytes(byte[] dst, int offset, byte[] src, int size)
    {
        for (var i = 0; i < size; i++)
        {
            var at = offset + i;
            if ((uint)at >= (uint)dst.Length || (uint)i >= (uint)src.Length)
                throw new ArgumentOutOfRangeException(nameof(size),
                    $"CopyToBytes: index {i} (target {at}) outside the source of {src.Length} or the target of {dst.Length} bytes");
            dst[at] = src[i];
        }
    }

    /// <summary>A new texture of that size, engine texture format code and with or without a mip chain.</summary>
    [ScriptVisible]
    public static Texture2D CreateTexture(int witdh, int height, int format, bool bMip) => new(witdh, height, format, bMip);

    /// <summary>
    /// Sets every pixel of <paramref name="tex"/> from <paramref name="data"/> (red, green, blue, alpha per pixel)
    /// and uploads it; nothing without a texture or when the length is not a multiple of 4. Data of another
    /// pixel count than the texture's raises an error.
    /// </summary>
    [ScriptVisible]
    public static void Tex32Apply(Texture2D? tex, byte[]? data)
    {
        if (tex is null || tex.IsDestroyed || data is null || data.Length % 4 != 0)
            return;
        if (data.Length != tex.Pixels.Length)
            throw new ArgumentException(
                $"Tex32Apply: {data.Length / 4} pixels given for a texture of {tex.width} x {tex.height}", nameof(data));
        tex.SetPixelData(data);
        tex.Apply();
    }
}
