using System.Runtime.InteropServices;

namespace Longhaul.Engine.Raylib;

/// <summary>glibc heap tuning for the drawing thread.</summary>
internal static partial class NativeHeap
{
    private const int M_TRIM_THRESHOLD = -1;

    [LibraryImport("libc", EntryPoint = "mallopt")]
    private static partial int Mallopt(int param, int value);

    /// <summary>
    /// Keeps freed native memory instead of returning it to the system at every free: the GL driver
    /// allocates and frees large blocks each draw call, and trimming them costs frames.
    /// </summary>
    public static bool RaiseTrimThreshold(int bytes = 256 * 1024 * 1024)
    {
        if (!OperatingSystem.IsLinux()) return false;
        try
        {
            return Mallopt(M_TRIM_THRESHOLD, bytes) == 1;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return false;
        }
    }
}

/// <summary>
/// A scratch array on the native heap for data on its way to the GPU: freed when disposed, it costs
/// the managed heap nothing, so uploads done mid-drive leave the garbage collector nothing to do.
/// </summary>
internal readonly unsafe struct NativeSpan<T> : IDisposable where T : unmanaged
{
    public readonly T* Pointer;
    public readonly int Length;

    public NativeSpan(int length, bool clear = false)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(length);
        Length = length;
        // One element at least, so a pointer is always valid to hand to the driver.
        nuint bytes = (nuint)Math.Max(1, length) * (nuint)sizeof(T);
        Pointer = (T*)(clear ? NativeMemory.AllocZeroed(bytes) : NativeMemory.Alloc(bytes));
    }

    public Span<T> Span => new(Pointer, Length);

    public ref T this[int index]
    {
        get
        {
            if ((uint)index >= (uint)Length) throw new IndexOutOfRangeException();
            return ref Pointer[index];
        }
    }

    public void Dispose()
    {
        if (Pointer != null) NativeMemory.Free(Pointer);
    }
}
