namespace Dashblade.Game.Tests.Support;

/// <summary>A test that writes pictures to look at: it runs when the variable names a folder, and is skipped with that reason otherwise.</summary>
public sealed class PicturesFactAttribute : FactAttribute
{
    public PicturesFactAttribute(string variable)
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable(variable)))
            Skip = $"{variable} names no folder to write the pictures to";
    }
}
