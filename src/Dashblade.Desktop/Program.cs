namespace Dashblade.Desktop;

public static class Program
{
    public static int Main(string[] args)
    {
        Console.WriteLine("Dashblade");
        return 0;
    }
}
