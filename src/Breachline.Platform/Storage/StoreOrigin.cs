namespace Breachline.Platform.Storage;

/// <summary>Where a <see cref="KeyValueStore"/> found its values when it was opened.</summary>
public enum StoreOrigin
{
    /// <summary>Nothing readable was there: a fresh store.</summary>
    Empty,
    /// <summary>The store file.</summary>
    File,
    /// <summary>The store file was missing or unreadable; the previous good file was used.</summary>
    Backup,
}
