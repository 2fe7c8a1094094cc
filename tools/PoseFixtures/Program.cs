using System.Globalization;
using PoseFixtures;

// Usage: PoseFixtures <photo.png> <size> <output.raw>: writes the photo as an int32 [1, size, size, 3] model input.
if (args.Length != 3 || !int.TryParse(args[1], NumberStyles.None, CultureInfo.InvariantCulture, out var size) || size <= 0)
{
    Console.Error.WriteLine("usage: PoseFixtures <photo.png> <size> <output.raw>");
    return 2;
}
var tensor = FixtureInput.FromPhoto(args[0], size);
File.WriteAllBytes(args[2], FixtureInput.ToBytes(tensor));
Console.WriteLine($"{args[2]}: sha256 {FixtureInput.Sha256(tensor)}");
return 0;
