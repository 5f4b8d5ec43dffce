// Zips a folder with each file's Unix permissions kept (the executables of the macOS bundle must stay executable),
// so packaging needs nothing beyond the .NET SDK. Usage: dotnet run zipdir.cs -- FOLDER ARCHIVE
using System.IO.Compression;

if (args.Length != 2)
{
    Console.Error.WriteLine("usage: zipdir FOLDER ARCHIVE");
    return 2;
}
var root = Path.GetFullPath(args[0]);
var parent = Path.GetDirectoryName(root)!;
File.Delete(args[1]);
using var zip = ZipFile.Open(args[1], ZipArchiveMode.Create);
foreach (var file in Directory.EnumerateFiles(root, "*", SearchOption.AllDirectories).Order(StringComparer.Ordinal))
{
    var name = Path.GetRelativePath(parent, file).Replace('\\', '/');
    var entry = zip.CreateEntryFromFile(file, name, CompressionLevel.SmallestSize);
    // The high 16 bits are the Unix mode (regular file) that unzip and the macOS Finder apply.
    var mode = OperatingSystem.IsWindows() ? 0b110_100_100 : (int)File.GetUnixFileMode(file);
    entry.ExternalAttributes = (0x8000 | mode) << 16;
}
return 0;
