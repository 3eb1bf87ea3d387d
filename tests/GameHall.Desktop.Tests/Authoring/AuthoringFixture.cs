using GameHall.Authoring;

namespace GameHall.Desktop.Tests.Authoring;

/// <summary>A hall written by the template into a temporary folder, and the runner's output when run on it.</summary>
public sealed class AuthoringFixture : IDisposable
{
    public AuthoringFixture(string hall = "myhall")
    {
        Root = Directory.CreateTempSubdirectory("authoring").FullName;
        Hall = hall;
        Content = Path.Combine(Root, "content");
        TemplateWriter.WriteHall(hall, Content);
    }

    public string Root { get; }

    public string Hall { get; }

    public string Content { get; }

    public string TestsDir => Path.Combine(Content, Hall, "tests");

    public string Script(string relative) => Path.Combine(Content, Hall, "lua", relative);

    public void AddTest(string fileName, string lua) => File.WriteAllText(Path.Combine(TestsDir, fileName), lua);

    /// <summary>Runs <c>gamehall-dev test</c> in-process with the arguments; the exit code and everything printed.</summary>
    public (int Code, string Output, string Errors) RunTests(params string[] args)
    {
        var output = new StringWriter();
        var errors = new StringWriter();
        var code = LuaTestRunner.Run([Content, .. args], output, errors);
        return (code, output.ToString(), errors.ToString());
    }

    public void Dispose()
    {
        TestApp.ResetShell();
        try
        {
            Directory.Delete(Root, true);
        }
        catch (IOException)
        {
        }
    }
}
