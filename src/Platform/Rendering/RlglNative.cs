using System.Runtime.InteropServices;

namespace Platform.Rendering;

/// <summary>rlgl entry points whose managed binding is missing or wrong, declared with raylib's own C signatures.</summary>
internal static partial class RlglNative
{
    private const string Library = "raylib";

    /// <summary>GL_READ_FRAMEBUFFER and GL_DRAW_FRAMEBUFFER.</summary>
    public const uint ReadFramebuffer = 0x8CA8;
    public const uint DrawFramebuffer = 0x8CA9;

    /// <summary>GL_COLOR_BUFFER_BIT.</summary>
    public const int ColorBufferBit = 0x4000;

    /// <summary>GL_FLOAT.</summary>
    public const int Float = 0x1406;

    // void rlBlitFramebuffer(int srcX, int srcY, int srcWidth, int srcHeight, int dstX, int dstY, int dstWidth, int dstHeight, int bufferMask)
    [LibraryImport(Library, EntryPoint = "rlBlitFramebuffer")]
    [UnmanagedCallConv(CallConvs = [typeof(System.Runtime.CompilerServices.CallConvCdecl)])]
    public static partial void BlitFramebuffer(int srcX, int srcY, int srcWidth, int srcHeight, int dstX, int dstY, int dstWidth, int dstHeight, int bufferMask);
}
