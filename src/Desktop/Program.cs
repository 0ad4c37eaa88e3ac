namespace Desktop;

public static class Program
{
    public static int Main(string[] args)
    {
        Console.WriteLine("拼图游戏");
        return 0;
    }
}
