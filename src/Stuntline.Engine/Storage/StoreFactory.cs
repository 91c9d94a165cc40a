using System;

namespace Stuntline.Engine.Storage;

/// <summary>Opens the persistent store for a data directory.</summary>
public static class StoreFactory
{
    /// <summary>The store file in <paramref name="directory"/>. <paramref name="log"/> receives recovery notes.</summary>
    public static IKeyValueStore OpenInDirectory(string directory, Action<string>? log)
    {
        // Until the file-backed store lands this keeps values in memory.
        return new MemoryKeyValueStore();
    }
}
