using Dashblade.Engine;

namespace Dashblade.Core;

/// <summary>A loading indicator that hides itself 10 s after it is shown.</summary>
public class LoadingObject : Component
{
    protected override void OnEnable() => Invoke(nameof(Close), 10f);

    protected override void OnDisable() => CancelInvoke();

    public void Close() => gameObject.SetActive(false);
}
