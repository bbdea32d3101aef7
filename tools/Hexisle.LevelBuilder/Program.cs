namespace Hexisle.LevelBuilder;

public static class Program
{
    public static int Main(string[] args)
    {
        if (args.Length != 2)
        {
            Console.Error.WriteLine("usage: Hexisle.LevelBuilder <map file> <output template .json>");
            return 2;
        }
        try
        {
            var map = HexMap.Parse(File.ReadAllText(args[0]), args[0]);
            File.WriteAllText(args[1], LevelGenerator.Generate(map));
            Console.WriteLine($"{args[1]}: {map.Tiles.Count} tiles written.");
            return 0;
        }
        catch (MapException e)
        {
            Console.Error.WriteLine(e.Message);
            return 1;
        }
        catch (IOException e)
        {
            Console.Error.WriteLine(e.Message);
            return 1;
        }
    }
}
