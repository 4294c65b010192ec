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
    public static GameObject Create(Transform cameraTransform, ViewCamera? cam)
    {
        var go = new GameObject("Backdrops", cameraTransform);
        var objects = new GameObject[StreetBackdrop.names.Length];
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

    /// <summary>A menu backdrop: one picture of the chosen street, centred on <paramref name="parent"/>.</summary>
    public static GameObject CreateMenu(Transform parent, int order = StreetBackdrop.SkyOrder)
    {
        var go = new GameObject("MenuBackdrop", parent);
        var image = go.AddComponent<ShapeRenderer>(r => r.order = order);
        var pictures = new MeshData?[StreetBackdrop.names.Length];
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
