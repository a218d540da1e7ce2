namespace QuarnClient;

/// <summary>
/// Decides whether the zip writer leaves a file or folder out: true skips it (a skipped folder takes
/// everything below it along). <paramref name="path"/> is the file system path, <paramref name="name"/>
/// its last component.
/// </summary>
public delegate bool ZipFilter(string path, string name, bool isDir);
