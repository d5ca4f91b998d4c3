using System.Collections;
using System.Globalization;
using System.Numerics;
using Kickline.Platform;

namespace Kickline.Game;

/// <summary>
/// The first-run character creation scene: a row of preset footballers seated before the camera. The player
/// taps one (a finger shows where), may switch to the next group of presets, the camera moves to the chosen
/// one who stands up, and a country list opens. A confirmed country gives the profile the preset's look, its
/// hair and the first shoes, then the country itself (written last: it marks the first run done, so a stop
/// in between runs the choice again), and level 2 starts.
/// </summary>
public sealed class SelectInitRoleScene : SceneSingleton<SelectInitRoleScene>
{
    public const string SitParameter = "sit";
    public const string FingerLocationName = "fingerLocation";
    public const string PresetShoes = "ShoasA_1";
    public const string ClipProgressProperty = Material.ClipProgressProperty;
    public const string NextLevelId = "2";

    public CameraBrain? selectCamera;
    public VirtualCamera? initCameraPosition;
    public VirtualCamera? defaultCameraPosition;
    public VirtualCamera?[] focusPlayerCameraPosition = Array.Empty<VirtualCamera?>();
    public Player?[] players = Array.Empty<Player?>();
    public string[] playerSuits = Array.Empty<string>();
    public float shadowLerpTime = 2f;
    public Vector2 shadowDistanceMinMax = new(10f, 40f);
    public string clipHairShader = "Custom/PlayerHairShaderClipable";
    public string clipBodyShader = "Custom/PlayerRenderClipableShader";
    public string clipShoeShader = "Custom/PlayerPBRClipableShader";
    public int playerGroupCount = 5;
    public string playerMemberDataIdFormate = "preset_player_{0}_{1}";
    public int roleGroupIndex;
    public int roleIndex = -1;
    public string selectCountry = string.Empty;
    public float shadowDistanceBackup;
    private TeamMemberConfigs? _teamMemberConfigs;
    public float fadeDuration = 1f;
    public KeyCurve fadeCureve = KeyCurve.Linear(0f, 0f, 1f, 1f);
    public bool isFadding;

    private readonly List<Material> _bodyMaterials = new();
    private readonly List<Material> _hairMaterials = new();
    private readonly List<Material> _vestMaterials = new();

    /// <summary>Where the scene is; the host and tests wait on it.</summary>
    public enum Step { Opening, RoleWait, Confirm, CountryWait, Restart, Applied }

    public Step step { get; private set; }

    private TeamMemberConfigs? TeamMembers => _teamMemberConfigs ??= ConfigManager.Instance.GetConfigs<TeamMemberConfigs>();

    /// <summary>The camera that draws what the brain shows: rays and projections go through it.</summary>
    public Camera? outputCamera => selectCamera?.outputCamera;

    protected override void OnCreate()
    {
        base.OnCreate();
        if (defaultCameraPosition is not null) defaultCameraPosition.sceneObject.SetActive(false);
        foreach (var focus in focusPlayerCameraPosition)
            if (focus is not null) focus.sceneObject.SetActive(false);
        shadowDistanceBackup = QualitySettings.shadowDistance;
    }

    protected override void OnStart() => StartRoutine(Run());

    protected override void OnDestroy()
    {
        QualitySettings.shadowDistance = shadowDistanceBackup;
        base.OnDestroy();
    }

    /// <summary>The preset id of a slot in the group shown.</summary>
    public string PresetId(int group, int slot) =>
        string.Format(CultureInfo.InvariantCulture, playerMemberDataIdFormate, group, slot);

    private IEnumerator Run()
    {
        step = Step.Opening;
        var ui = UIManager.Instance;
        ui.PreInstantiatePanel<SelectInitRoleView>();
        ui.PreInstantiatePanel<SelectCountryView>();
        UpdatePlayerRenders();
        yield return null;
        if (defaultCameraPosition is not null) defaultCameraPosition.sceneObject.SetActive(true);
        yield return null;
        while (selectCamera is not null && selectCamera.IsLiveInBlend(initCameraPosition)) yield return null;
        QualitySettings.shadowDistance = shadowDistanceMinMax.Y;
        while (true)
        {
            yield return RoleWait();
            yield return ConfirmRole();
            var outcome = CountryOutcome.Back;
            do yield return CountryStep(outcome == CountryOutcome.NotSaved, done => outcome = done);
            while (outcome == CountryOutcome.NotSaved);
            if (outcome == CountryOutcome.Chosen) yield break;
            yield return RoleRestart();
        }
    }

    /// <summary>Dresses every slot as the preset of the group shown; a missing preset row stops it with an error.</summary>
    public void UpdatePlayerRenders()
    {
        int number = LevelManager.Instance.GetPlayerLatestNumber();
        for (int k = 0; k < players.Length; k++)
        {
            var id = PresetId(roleGroupIndex, k);
            var row = TeamMembers?.id.GetValueOrDefault(id);
            if (row is null)
            {
                Log.Error($"SelectInitRoleScene: the preset \"{id}\" is not in the table of team members; the presets are not dressed further");
                return;
            }
            var renderer = players[k]?.GetComponent<PlayerRenderer>();
            if (renderer is null) continue;
            renderer.ApplyToRenderData(id, k < playerSuits.Length ? playerSuits[k] : string.Empty, number, string.Empty);
            renderer.playerRenderData.shoesId = PresetShoes;
            renderer.RefreshRender();
        }
    }

    private IEnumerator RoleWait()
    {
        step = Step.RoleWait;
        var view = UIManager.Instance.Open<SelectInitRoleView>() as SelectInitRoleView;
        roleIndex = -1;
        if (view is not null)
        {
            view.pointerDownEvent = Pick;
            view.PlayFingerGuideAnimation(FingerViewportPoints());
        }
        while (roleIndex == -1) yield return null;
    }

    /// <summary>Where each slot's finger mark falls on screen, as viewport points of the output camera.</summary>
    public List<Vector2> FingerViewportPoints()
    {
        var points = new List<Vector2>();
        var camera = outputCamera;
        if (camera is null) return points;
        foreach (var p in players)
        {
            var mark = p is null ? null : FindDeep(p.transform, FingerLocationName);
            if (mark is null) continue;
            var v = camera.WorldToViewportPoint(mark.position);
            points.Add(new Vector2(v.X, v.Y));
        }
        return points;
    }

    private static Transform? FindDeep(Transform t, string name)
    {
        if (t.name == name) return t;
        for (int i = 0; i < t.childCount; i++)
            if (FindDeep(t.GetChild(i), name) is { } found) return found;
        return null;
    }

    /// <summary>
    /// A press at a screen point: the ray from the output camera through it picks the preset model whose
    /// collider it meets first. A press on nothing, on something else, or while a group switch runs picks none.
    /// </summary>
    public void Pick(Vector3 screenPoint)
    {
        if (isFadding) return; // the shown models are about to change: roleGroupIndex already names the next group
        var camera = outputCamera;
        if (camera is null) return;
        if (!Kickline.Platform.Physics.Raycast(camera.ScreenPointToRay(screenPoint), out var hit) || hit.collider is null) return;
        for (var t = hit.collider.transform; t is not null; t = t.parent)
        {
            var player = t.GetComponent<Player>();
            if (player is null) continue;
            roleIndex = Array.IndexOf(players, player);
            return;
        }
    }

    private IEnumerator ConfirmRole()
    {
        step = Step.Confirm;
        UIManager.Instance.Close<SelectInitRoleView>();
        Focus(roleIndex)?.sceneObject.SetActive(true);
        SetSit(roleIndex, false);
        yield return null;
        float t = 0f;
        while (selectCamera is not null && selectCamera.IsLiveInBlend(defaultCameraPosition))
        {
            t += Time.deltaTime;
            QualitySettings.shadowDistance = ShadowAt(1f - t / shadowLerpTime);
            yield return null;
        }
        QualitySettings.shadowDistance = shadowDistanceMinMax.X;
    }

    private float ShadowAt(float u) => shadowDistanceMinMax.X + MathX.Clamp01(u) * (shadowDistanceMinMax.Y - shadowDistanceMinMax.X);

    private VirtualCamera? Focus(int slot) => (uint)slot < (uint)focusPlayerCameraPosition.Length ? focusPlayerCameraPosition[slot] : null;

    private void SetSit(int slot, bool sit)
    {
        if ((uint)slot >= (uint)players.Length) return;
        players[slot]?.GetComponentInChildren<Animator>()?.SetBool(SitParameter, sit);
    }

    private enum CountryOutcome { Chosen, Back, NotSaved }

    // The country list; after a choice that could not be saved it opens again, the player told why.
    private IEnumerator CountryStep(bool sayNotSaved, Action<CountryOutcome> result)
    {
        step = Step.CountryWait;
        selectCountry = string.Empty;
        bool back = false;
        var ui = UIManager.Instance;
        if (ui.Open<SelectCountryView>() is SelectCountryView view)
        {
            view.countrySelectCall = id => selectCountry = id ?? string.Empty;
            view.reSelectRoleCall = () => back = true;
        }
        if (sayNotSaved) CareerChoice.SayRefused();
        while (true)
        {
            if (selectCountry.Length > 0)
            {
                // Level 2 cannot start while another scene change runs: the choice waits, its view open.
                if (!LevelManager.Instance.isChangingScene)
                {
                    if (OnSelectionDone())
                    {
                        result(CountryOutcome.Chosen);
                        yield break;
                    }
                    if (_choiceNotSaved)
                    {
                        // The list takes one confirm per opening: a fresh one for the next try.
                        ui.Close<SelectCountryView>();
                        ui.PreInstantiatePanel<SelectCountryView>();
                        yield return null;
                        result(CountryOutcome.NotSaved);
                        yield break;
                    }
                }
            }
            else if (back)
            {
                result(CountryOutcome.Back);
                yield break;
            }
            yield return null;
        }
    }

    private IEnumerator RoleRestart()
    {
        step = Step.Restart;
        var ui = UIManager.Instance;
        ui.Close<SelectCountryView>();
        ui.PreInstantiatePanel<SelectCountryView>();
        var focus = Focus(roleIndex);
        focus?.sceneObject.SetActive(false);
        SetSit(roleIndex, true);
        yield return null;
        float t = 0f;
        while (selectCamera is not null && selectCamera.IsLiveInBlend(focus))
        {
            t += Time.deltaTime;
            QualitySettings.shadowDistance = ShadowAt(t / shadowLerpTime);
            yield return null;
        }
        QualitySettings.shadowDistance = shadowDistanceMinMax.Y;
    }

    private bool _choiceNotSaved;

    /// <summary>
    /// Stores the choice and starts level 2; false when nothing was stored. The look, the hair, the shoes and
    /// the country are one change of the save, all of it or none, in memory as on disk; the country is what
    /// marks the first run done. A choice that could not be saved is said so, and the country list opens again.
    /// </summary>
    public bool OnSelectionDone()
    {
        _choiceNotSaved = false;
        // Nothing is closed or stored while level 2 could not start (another scene change under way).
        if (!LevelManager.Instance.CanBeginSceneChange(nameof(SelectInitRoleScene))) return false;
        var profile = PlayerManager.Instance;
        var items = ItemManager.Instance;
        var id = PresetId(roleGroupIndex, roleIndex);
        var row = TeamMembers?.id.GetValueOrDefault(id);
        var shoe = FirstShoe();
        bool saved = SavedChange.Apply("the first run's choice", () =>
        {
            if (row is null)
            {
                Log.Error($"SelectInitRoleScene: the chosen preset \"{id}\" is not in the table of team members; no look is given");
            }
            else
            {
                // A copy: a later hair change must not write into the table's row.
                profile.playerVisualData = new TeamMemberConfigsData
                {
                    id = row.id, skin = row.skin, hair = row.hair, shoe = row.shoe, beard = row.beard, race = row.race,
                };
                GiveOnce(row.hair);
            }
            if (shoe is null)
            {
                Log.Error("SelectInitRoleScene: the item table has no shoes; none is given");
            }
            else
            {
                GiveOnce(shoe.id);
                if (shoe.exten1.Length > 0) profile.playerShoe = shoe.exten1[0];
            }
            profile.playerCountry = selectCountry;
        }, profile.playerData, items.items);
        if (!saved)
        {
            _choiceNotSaved = true;
            return false;
        }
        UIManager.Instance.Close<SelectCountryView>();
        Log.Info($"SelectInitRoleScene: first run done with {id} of {selectCountry}");
        step = Step.Applied;
        var choice = new FirstRunChoice(selectCountry, id, row?.hair ?? string.Empty, shoe?.id ?? string.Empty,
            shoe is { exten1.Length: > 0 } ? shoe.exten1[0] : string.Empty);
        SavedChange.Announce(() => Chosen?.Invoke(choice));
        AfterSelection();
        return true;
    }

    /// <summary>What the first run gave, announced once it is stored.</summary>
    public readonly record struct FirstRunChoice(string country, string presetId, string hair, string shoeItem, string shoe);

    public static event Action<FirstRunChoice>? Chosen;

    // The fresh save holds the first shoe already, and a rerun after a stop may hold the hair: one each is enough.
    private static void GiveOnce(string item)
    {
        if (string.IsNullOrEmpty(item)) return;
        if (ItemManager.Instance.GetItemCount(item) > 0) return;
        ItemManager.Instance.AddItemCount(item, 1, false, true);
    }

    private static ItemConfigsData? FirstShoe()
    {
        var items = ConfigManager.Instance.GetConfigs<ItemConfigs>();
        if (items is null) return null;
        foreach (var row in items.dataArray)
            if (row.itemType == ItemConfigs.TypeShoe) return row;
        return null;
    }

    public void AfterSelection() => LevelManager.Instance.StartLevel(NextLevelId);

    /// <summary>Shows the next preset group, fading the models out and in; ignored while a switch runs.</summary>
    public void SwitchNextRoleGroup()
    {
        if (isFadding) return;
        roleGroupIndex = (roleGroupIndex + 1) % Math.Max(1, playerGroupCount);
        StartRoutine(SwitchRoutine());
    }

    private void SetSwitchInteractable(bool on)
    {
        var view = UIManager.Instance.GetPanel<SelectInitRoleView>();
        if (view?.changeRoleBtn is { } button) button.interactable = on;
    }

    private IEnumerator SwitchRoutine()
    {
        isFadding = true;
        SetSwitchInteractable(false);
        _bodyMaterials.Clear();
        _hairMaterials.Clear();
        _vestMaterials.Clear();
        foreach (var p in players)
        {
            var r = p?.GetComponent<PlayerRenderer>();
            if (r is null) continue;
            foreach (var body in r.bodyRenderer) Collect(body, r.bodyMat, clipBodyShader, _bodyMaterials);
        }
        CollectHairAndVests();
        float t = 0f;
        while (t < fadeDuration)
        {
            t += Time.deltaTime;
            SetClip(t);
            yield return null;
        }
        UpdatePlayerRenders();
        _hairMaterials.Clear();
        _vestMaterials.Clear();
        CollectHairAndVests();
        while (t > 0f)
        {
            t -= Time.deltaTime;
            SetClip(t);
            yield return null;
        }
        isFadding = false;
        SetSwitchInteractable(true);
    }

    private void CollectHairAndVests()
    {
        foreach (var p in players)
        {
            var r = p?.GetComponent<PlayerRenderer>();
            if (r is null) continue;
            if (r.nodeHair is { } hair)
                foreach (var hr in hair.sceneObject.GetComponentsInChildren<Renderer>()) Collect(hr, null, clipHairShader, _hairMaterials);
            foreach (var vest in r.youthVest) Collect(vest, null, clipShoeShader, _vestMaterials);
        }
    }

    /// <summary>
    /// Puts the clip shader on the seat's own material of a renderer and keeps it for the fade. A hair or vest
    /// material is the one every player of that style draws with, so the seat fades a copy of its own: the
    /// renderer's instance, which the next dressing replaces by the shared one again. A body material that is
    /// already the seat's (its look's body material, which its body renderers share) is faded as it is.
    /// </summary>
    private static void Collect(Renderer? r, Material? seatsOwn, string shaderName, List<Material> into)
    {
        if (r is null || r.sharedMaterial is not { } shared) return;
        var m = seatsOwn is not null && ReferenceEquals(shared, seatsOwn) ? seatsOwn : r.material!;
        m.shader = shaderName;
        if (!into.Contains(m)) into.Add(m);
    }

    private void SetClip(float t)
    {
        float v = fadeCureve.Evaluate(t / fadeDuration * 2f - 1f);
        foreach (var m in _bodyMaterials) m.SetFloat(ClipProgressProperty, v);
        foreach (var m in _hairMaterials) m.SetFloat(ClipProgressProperty, v);
        foreach (var m in _vestMaterials) m.SetFloat(ClipProgressProperty, v);
    }
}
