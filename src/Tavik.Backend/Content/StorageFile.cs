namespace Tavik.Backend.Content;

/// <summary>A file that belongs in the file storage bucket, such as a playset cover.</summary>
/// <param name="StoragePath">Its "/"-separated path inside the bucket; the address that content refers to it by.</param>
/// <param name="LocalFile">Where the file is on disk.</param>
public sealed record StorageFile(string StoragePath, string LocalFile);
