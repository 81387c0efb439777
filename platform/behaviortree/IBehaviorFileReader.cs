namespace Zorv.BehaviorTree;

/// <summary>
/// Where a workspace reads its files from: the bytes stored under the path with the extension,
/// or null when there is none. The engine never touches the file system itself.
/// </summary>
public interface IBehaviorFileReader
{
    byte[]? ReadFile(string path, string extension);
}
