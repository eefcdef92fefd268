namespace Feria.Server.Admin;

/// <summary>Reads a password from standard input: one line, without echo when a person types it at a terminal.</summary>
public static class PasswordInput
{
    public static string? Read(TextReader input, TextWriter prompt)
    {
        if (!ReferenceEquals(input, Console.In) || Console.IsInputRedirected) return input.ReadLine();
        prompt.Write("Password: ");
        prompt.Flush();
        var typed = new System.Text.StringBuilder();
        while (true)
        {
            var key = Console.ReadKey(intercept: true);
            if (key.Key == ConsoleKey.Enter) break;
            if (key.Key == ConsoleKey.Backspace)
            {
                if (typed.Length > 0) typed.Length--;
            }
            else if (!char.IsControl(key.KeyChar))
            {
                typed.Append(key.KeyChar);
            }
        }
        prompt.WriteLine();
        return typed.ToString();
    }
}
