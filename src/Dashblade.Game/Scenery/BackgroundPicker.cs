using Dashblade.Data;
using Dashblade.Engine;

namespace Dashblade.Scenery;

/// <summary>Shows the backdrop chosen by the profile's background id.</summary>
public sealed class BackgroundPicker : Component
{
    /// <summary>True for the run's backdrop (objects), false for a menu backdrop (a picture).</summary>
    public bool isCamera;
    public GameObject[] bgObjects = [];
    /// <summary>Menu pictures, in the order of the background ids.</summary>
    public Sprite?[] bgSprites = [];
    public Image? image;

    protected override void Start()
    {
        if (!isCamera)
        {
            Refresh();
            return;
        }
        foreach (var go in bgObjects)
            if (go.IsAlive()) go.SetActive(false);
        var index = Choose(bgObjects.Length);
        if (index >= 0 && bgObjects[index].IsAlive()) bgObjects[index].SetActive(true);
    }

    /// <summary>Shows the picture of the current background id on <see cref="image"/>.</summary>
    public void Refresh()
    {
        if (!image.IsAlive())
        {
            Log.Warning($"BackgroundPicker '{name}' has no image to show a background on");
            return;
        }
        var index = Choose(bgSprites.Length);
        if (index >= 0) image.sprite = bgSprites[index];
    }

    /// <summary>The entry for the current id; an id outside the list falls back to 0 with a warning.</summary>
    int Choose(int count)
    {
        var id = SetupManager.backgroundId;
        if (count == 0)
        {
            Log.Warning($"BackgroundPicker '{name}' has no backgrounds to choose from");
            return -1;
        }
        if (id >= 0 && id < count) return id;
        Log.Warning($"Background id {id} is outside 0..{count - 1}; showing background 0");
        return 0;
    }
}
