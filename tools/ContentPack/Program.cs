using Rozede.Engine;

// ContentPack CONTENT_DIR OUTPUT: every *.yaml under the folder, packed as parser events.
if (args.Length != 2)
{
    Console.Error.WriteLine("usage: ContentPack CONTENT_DIR OUTPUT");
    return 2;
}
var root = Path.GetFullPath(args[0]);
if (!Directory.Exists(root))
{
    Console.Error.WriteLine($"ContentPack: no folder {root}");
    return 1;
}
var files = Directory.GetFiles(root, "*.yaml", SearchOption.AllDirectories);
Array.Sort(files, StringComparer.Ordinal);
var bytes = YamlPack.Write(files.Select(File.ReadAllBytes));
var output = Path.GetFullPath(args[1]);
Directory.CreateDirectory(Path.GetDirectoryName(output)!);
// Written aside and moved, so a build stopped halfway leaves no half pack.
var temp = output + ".tmp";
File.WriteAllBytes(temp, bytes);
File.Move(temp, output, overwrite: true);
Console.WriteLine($"ContentPack: {YamlPack.Read(bytes).Count} of {files.Length} files, {bytes.Length / 1024} KB");
return 0;
