using Dashblade.Data;
using Dashblade.Engine;
using Dashblade.Menus;

namespace Dashblade.Core;

/// <summary>Looks texts up in the profile's translation table; as a component, translates the UI text beside it once.</summary>
public class Translator : Component
{
    public const string NotFound = "txt_not_found";

    public bool translateText;
    public bool translateImage;
    public string id = "";
    public ITextView? text;
    public object? image;

    /// <summary>The text for <paramref name="textId"/>; a miss logs the id and gives "txt_not_found".</summary>
    public static string TranslateText(string? textId)
    {
        var table = SetupManager.languageData;
        if (textId != null && table != null && table.TryGetValue(textId, out var found)) return found;
        Log.Warning(textId ?? "");
        return NotFound;
    }

    /// <summary>Images are not translated.</summary>
    public static object? TranslateImage(string imageId) => null;

    protected override void Start()
    {
        if (!translateText) return;
        // The interface's own text component, or any component that shows a text.
        text ??= GetComponent<Text>()?.AsView() ?? GetComponent<ITextView>();
        if (text != null) text.text = TranslateText(id);
        else Log.Warning($"Translator on {gameObject.name} finds no text to translate");
    }
}
