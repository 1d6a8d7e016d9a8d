namespace Calderwynfield.Desktop;

public static class Program
{
    public static int Main(string[] args)
    {
        Console.WriteLine("Calderwynfield");
        return 0;
    }
}
