using Dashblade.Engine;

namespace Dashblade.Scenery;

/// <summary>Builds all three street backdrops under one picker that shows the profile's choice.</summary>
public static class BackdropSet
{
    /// <summary>
    /// The run's backdrop: a picker (camera mode) under <paramref name="cameraTransform"/> with
    /// the three streets, of which it shows the one of <c>SetupManager.backgroundId</c> from its
    /// first frame. Returns the picker's object.
    /// </summary>
    public static GameObject Create(Transform cameraTransform, Camera? cam)
    {
        var go = new GameObject("Backdrops", cameraTransform);
        var objects = new GameObject[StreetBackdrop.names.Count];
        for (var id = 0; id < objects.Length; id++)
        {
            objects[id] = StreetBackdrop.Create(go.transform, id, cam);
            objects[id].SetActive(false);
        }
        go.AddComponent<BackgroundPicker>(p =>
        {
            p.isCamera = true;
            p.bgObjects = objects;
        });
        return go;
    }

    /// <summary>A menu backdrop: an image filling <paramref name="uiParent"/> (an element under a canvas) with the chosen street.</summary>
    public static GameObject CreateMenu(Transform uiParent)
    {
        var go = new GameObject("MenuBackdrop", uiParent);
        go.AddComponent<RectTransform>(r => r.Stretch());
        var image = go.AddComponent<Image>(i => i.raycastTarget = false);
        var pictures = new Sprite?[StreetBackdrop.names.Count];
        for (var id = 0; id < pictures.Length; id++) pictures[id] = StreetBackdrop.CreatePicture(id);
        go.AddComponent<BackgroundPicker>(p =>
        {
            p.isCamera = false;
            p.bgSprites = pictures;
            p.image = image;
        });
        return go;
    }
}
