using System.Globalization;
using Prismfall.Bench;

// Prismfall.BareWindow FRAMES WIDTH HEIGHT [textured]: the same figures as the bench's --bare-window child.
if (args.Length is not (3 or 4))
{
    Console.Error.WriteLine("usage: Prismfall.BareWindow FRAMES WIDTH HEIGHT [textured]");
    return 2;
}
return BareWindow.RunChild(int.Parse(args[0], CultureInfo.InvariantCulture), int.Parse(args[1], CultureInfo.InvariantCulture),
    int.Parse(args[2], CultureInfo.InvariantCulture), args.Length == 4 && args[3] == "textured");
