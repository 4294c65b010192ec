using Dashblade.Data;
using Dashblade.Engine;

namespace Dashblade.Core;

/// <summary>
/// Carries scene changes: <see cref="LoadScene"/> with a scene number loads build index
/// number + 1. This loader switches at once, without the fading overlay.
/// </summary>
public class SceneLoader : Component
{
    public static SceneLoader? instance;
    public int sceneNo;

    protected override void Awake()
    {
        if (instance.IsAlive() && instance != this)
        {
            Destroy(gameObject);
            return;
        }
        instance = this;
        DontDestroyOnLoad(gameObject);
    }

    public void LoadScene(int sceneNo)
    {
        SetupManager.doubledSoulAmount = 0;
        if (this.sceneNo is 3 or 4) SetupManager.backgroundId = (SetupManager.backgroundId + 1) % 3;
        Time.timeScale = 1;
        this.sceneNo = sceneNo + 1;
        if (this.sceneNo >= SceneManager.sceneCountInBuildSettings)
        {
            Log.Error($"No scene at build index {this.sceneNo}");
            return;
        }
        SceneManager.LoadScene(this.sceneNo);
        EconomyManager.GetInstance().SaveSouls();
    }
}
