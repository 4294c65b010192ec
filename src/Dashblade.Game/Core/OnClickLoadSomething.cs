using Dashblade.Engine;

namespace Dashblade.Core;

/// <summary>A button target that loads a scene by name or opens a web address.</summary>
public class OnClickLoadSomething : Component
{
    public enum ResourceTypeOption { Scene = 0, Web = 1 }

    public ResourceTypeOption ResourceTypeToLoad;
    public string ResourceToLoad = "";

    public void OnClick()
    {
        if (ResourceTypeToLoad == ResourceTypeOption.Web) Application.OpenURL(ResourceToLoad);
        else SceneManager.LoadScene(ResourceToLoad);
    }
}
