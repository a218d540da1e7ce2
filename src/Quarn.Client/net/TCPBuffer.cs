namespace QuarnClient;

/// <summary>
/// Pools of byte arrays in ten size classes from 32 to 16384 bytes, shared by every connection and
/// locked per class. A size takes the smallest class not below it; larger sizes have no class.
/// </summary>
public static class TCPBuffer
{
    public static readonly TCPSafeQueue<byte[]> cache_32 = new(1024);
    public static readonly TCPSafeQueue<byte[]> cache_64 = new(1024);
    public static readonly TCPSafeQueue<byte[]> cache_128 = new(1024);
    public static readonly TCPSafeQueue<byte[]> cache_256 = new(512);
    public static readonly TCPSafeQueue<byte[]> cache_512 = new(128);
    public static readonly TCPSafeQueue<byte[]> cache_1024 = new(64);
    public static readonly TCPSafeQueue<byte[]> cache_2048 = new(64);
    public static readonly TCPSafeQueue<byte[]> cache_4096 = new(64);
    public static readonly TCPSafeQueue<byte[]> cache_8192 = new(32);
    public static readonly TCPSafeQueue<byte[]> cache_16384 = new(16);

    /// <summary>
    /// An array of the size's class: a pooled one when the class has one, else a new one of the class
    /// size (not of the asked size). Sizes above 16384 get a new array of their own size; null for a
    /// size of 0 or less.
    /// </summary>
    public static byte[]? alloc(int size)
    {
        if (size <= 0) return null;
        var cache = ClassOf(size, out int classSize);
        if (cache is null) return new byte[size];
        return cache.pop() ?? new byte[classSize];
    }

    /// <summary>
    /// Keeps the array for reuse when its length is exactly a class size and the class holds fewer
    /// arrays than its capacity; otherwise drops it.
    /// </summary>
    public static void release(byte[]? bytes)
    {
        if (bytes is null || bytes.Length == 0) return;
        var cache = ClassOf(bytes.Length, out int classSize);
        if (cache is null || classSize != bytes.Length) return;
        cache.pushBounded(bytes);
    }

    /// <summary>The class of a size and that class's array size; null above 16384.</summary>
    internal static TCPSafeQueue<byte[]>? ClassOf(int size, out int classSize)
    {
        if (size <= 32) { classSize = 32; return cache_32; }
        if (size <= 64) { classSize = 64; return cache_64; }
        if (size <= 128) { classSize = 128; return cache_128; }
        if (size <= 256) { classSize = 256; return cache_256; }
        if (size <= 512) { classSize = 512; return cache_512; }
        if (size <= 1024) { classSize = 1024; return cache_1024; }
        if (size <= 2048) { classSize = 2048; return cache_2048; }
        if (size <= 4096) { classSize = 4096; return cache_4096; }
        if (size <= 8192) { classSize = 8192; return cache_8192; }
        if (size <= 16384) { classSize = 16384; return cache_16384; }
        classSize = size;
        return null;
    }
}
