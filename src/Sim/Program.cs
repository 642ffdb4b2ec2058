namespace Zhuankuai.Sim;

public static class Program
{
    public static int Main(string[] args)
    {
        Console.Error.WriteLine("The headless runner needs the game scene, which is not built yet.");
        return 1;
    }
}
