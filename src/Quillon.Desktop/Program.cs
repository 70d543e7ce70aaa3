using Quillon.Desktop.Art;

if (args.Length == 2 && args[0] == "--export-art")
{
    ArtExport.Run(args[1]);
    return;
}
Console.WriteLine("Quillon");
