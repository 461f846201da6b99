namespace Carrera.Desktop;

public static class Program
{
    public static int Main(string[] args)
    {
        Console.WriteLine("Carrera desktop host: coming up.");
        return 0;
    }
}
