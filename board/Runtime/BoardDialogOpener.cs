using Engine.Assets;
using Engine.Logging;
using Engine.Loop;
using Engine.Scene;
using Engine.Tasks;
using Engine.UI;

namespace Board.Runtime;

/// <summary>
/// Opens a notice board dialog built from a catalog template when the button on its object is clicked (a second click
/// closes it), or once at start when told to; for scenes that show the board without game code.
/// </summary>
/// <remarks>
/// Main thread only. The dialog is built on first use, beside this object, once the launcher has initialised the
/// catalog; the address set here (a first-scene setting, so it can name the local services) replaces the
/// template's before the dialog's first request.
/// </remarks>
public class BoardDialogOpener : SceneBehaviour
{
    [SerializeField] private string m_DialogTemplate = "";
    [SerializeField] private string m_HostUrl = "";
    [SerializeField] private bool m_OpenOnStart = false;

    private BoardDialog? _dialog;
    private bool _building;

    /// <summary>The dialog once built, or null.</summary>
    public BoardDialog? Dialog => _dialog;

    /// <summary>Closes the dialog when it is open, else opens it.</summary>
    public void OpenOrClose()
    {
        if (EngineObject.Alive(_dialog) && _dialog!.SceneObject.ActiveSelf)
        {
            _dialog.SceneObject.SetActive(false);
            TakeCancelKey(false);
            return;
        }
        _ = OpenAsync();
    }

    // While the dialog is open, Escape closes it as the button does; closed, the key goes on to the screens below.
    private void TakeCancelKey(bool open)
    {
        if (GetComponent<Button>() is { } button)
        {
            DialogKeys.Set(SceneObject, null, open ? button : null);
        }
    }

    private void Show(BoardDialog dialog)
    {
        dialog.RequestAndShow();
        TakeCancelKey(true);
    }

    private void OnSceneStart()
    {
        GetComponent<Button>()?.OnClick.AddListener(OpenOrClose);
        if (m_OpenOnStart)
        {
            _ = OpenAsync();
        }
    }

    private async Task OpenAsync()
    {
        if (EngineObject.Alive(_dialog))
        {
            Show(_dialog!);
            return;
        }
        if (_building)
        {
            return;
        }
        _building = true;
        try
        {
            // The launcher initialises the catalog; reading it earlier would race its start-up.
            var catalog = EngineRuntime.Require().Catalog;
            await EngineTasks.WaitUntil(() => catalog.IsInitialized || !IsAlive);
            if (!IsAlive)
            {
                return;
            }
            SceneObject root;
            try
            {
                root = await catalog.InstantiateAsync(m_DialogTemplate, Transform.Parent ?? Transform);
            }
            catch (Exception exception) when (exception is AssetCatalogException or SceneFileException or InvalidOperationException or KeyNotFoundException)
            {
                Log.Error($"The notice board template '{m_DialogTemplate}' cannot be built: {exception.Message}");
                return;
            }
            _dialog = root.GetComponentInChildren<BoardDialog>(includeInactive: true);
            if (_dialog is null)
            {
                Log.Error($"The notice board template '{m_DialogTemplate}' has no notice board dialog.");
                return;
            }
            if (m_HostUrl.Length > 0)
            {
                _dialog.HostUrl = m_HostUrl;
            }
            Show(_dialog);
        }
        finally
        {
            _building = false;
        }
    }
}
