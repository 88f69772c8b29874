using System.Runtime.InteropServices;

namespace Longhaul.Engine.Raylib;

/// <summary>glibc heap tuning for the drawing thread.</summary>
internal static partial class NativeHeap
{
    private const int M_TRIM_THRESHOLD = -1;

    [LibraryImport("libc", EntryPoint = "malloc_trim")]
    private static partial int MallocTrim(nuint pad);

    /// <summary>
    /// Hands the pages of freed native blocks back to the system (what a scene's load and the
    /// driver's shader builds left behind). The raised trim threshold keeps that from happening at
    /// every free; this does it now and then. Whether the system took any back.
    /// </summary>
    public static bool Trim()
    {
        if (!OperatingSystem.IsLinux()) return false;
        try
        {
            return MallocTrim(0) == 1;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return false;
        }
    }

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
/// <see cref="NativeHeap.Trim"/> on a pool thread: walking the heaps takes milliseconds the drawing
/// thread should not wait for. A request while one runs is dropped.
/// </summary>
internal sealed class HeapTrimmer : IThreadPoolWorkItem
{
    private int running;

    public void Queue()
    {
        if (!OperatingSystem.IsLinux() || Interlocked.Exchange(ref running, 1) == 1) return;
        ThreadPool.UnsafeQueueUserWorkItem(this, preferLocal: false);
    }

    void IThreadPoolWorkItem.Execute()
    {
        try { NativeHeap.Trim(); }
        finally { Volatile.Write(ref running, 0); }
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
