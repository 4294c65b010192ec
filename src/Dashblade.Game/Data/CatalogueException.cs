namespace Dashblade.Data;

/// <summary>
/// A required data document (the catalogue or the English translations) is missing, unreadable
/// or breaks a rule the game relies on. Start-up stops with this; the message names the
/// document and the rule.
/// </summary>
public sealed class CatalogueException : Exception
{
    public string document { get; }

    public CatalogueException(string document, string rule, Exception? inner = null)
        : base($"{document}: {rule}", inner) => this.document = document;
}
