using System;
using Stuntline.Desktop;

// Usage: Stuntline.Pack icons FOLDER NAME
//   writes FOLDER/hicolor/NxN/apps/NAME.png at every desktop size, FOLDER/NAME.icns and FOLDER/NAME.ico,
//   all drawn by the game's own icon code.
if (args.Length == 3 && args[0] == "icons")
{
    GameIcon.WritePackageIcons(args[1], args[2]);
    Console.Out.WriteLine($"icons: {GameIcon.desktopSizes.Length} sizes, .icns and .ico in {args[1]}");
    return 0;
}
Console.Error.WriteLine("usage: Stuntline.Pack icons FOLDER NAME");
return 2;
