using System.Text;
using System.Text.Json;
using Carrera.Game.State;
using Carrera.Platform.Core;
using Carrera.Platform.Render;
using Carrera.Platform.Storage;
using Carrera.Platform.UI;

namespace Carrera.Game.Score;

/// <summary>
/// The skin shop: puts the selected look on the ball, browses the catalogue with the ball as preview, buys
/// with the bonus balance and selects. The catalogue lives in a file so purchases survive launches; each write
/// keeps the file as it was in "NAME.json.bak", read instead when the file itself is unusable.
/// </summary>
public class SkinsPelota : Behaviour
{
    public const string CorruptSuffix = Aside.Suffix;

    public Material[] materials = Array.Empty<Material>();
    public Skins skins = new();
    private int skinTmp;
    public string keySkin = "";
    public MeshRenderer? pelota;
    public BonoContador? bono;
    public UiButton? buttonBuy;
    public UiButton? buttonSelect;
    public UiText? textPrecio;
    public string fileSkin = "skinPelota";

    /// <summary>Why the catalogue file is not written this session (it could not be opened), or null.</summary>
    private string? _noSaving;

    /// <summary>The skin shown in the shop.</summary>
    public int SkinShown => skinTmp;

    /// <summary>The skin the ball wears outside the shop: the stored selection, or skin 0.</summary>
    public int SkinWorn => SelectedIndex();

    private int Count => skins.skins?.Count ?? 0;

    private string Folder => Paths.PersistentDataPath;

    protected override void Start()
    {
        // The scene's catalogue first, so the ball is dressed even if the file turns out to be unusable.
        int sel = SelectedIndex();
        Wear(sel);
        skinTmp = sel;

        var path = ControlSkins.FilePath(Folder, fileSkin);
        if (!File.Exists(path) && !Directory.Exists(path))
        {
            Save(skins);
            return;
        }
        switch (TryLoad(path, out var fromFile, out var why))
        {
            case Loaded.Yes:
                Use(fromFile);
                return;
            case Loaded.CannotOpen:
                // Not the file's fault (permissions, a folder in its place): it stays as it is and is not written.
                _noSaving = $"{path} cannot be opened";
                Debug.LogError($"skins: {path} cannot be opened ({why}); it is left as it is and nothing is saved to it this session");
                break;
            default:
                KeepAside(path, why);
                break;
        }
        var bak = AtomicFile.BackupPath(path);
        if (!File.Exists(bak)) return;
        if (TryLoad(bak, out var fromBackup, out var whyBackup) == Loaded.Yes)
        {
            Debug.LogWarning($"skins: read the backup {bak} instead");
            Use(fromBackup);
        }
        else Debug.LogWarning($"skins: the backup {bak} could not be read either ({whyBackup}); the built-in catalogue is in use");
    }

    /// <summary>The file's catalogue may be shorter or longer than the scene's: the cursor starts on the skin worn.</summary>
    private void Use(Skins catalogue)
    {
        skins = catalogue;
        int sel = SelectedIndex();
        skinTmp = sel;
        Wear(sel);
    }

    public void prepare() => checkButtons(skinTmp);

    /// <summary>Shows skin <paramref name="idSkin"/> on the ball, its price, and which controls apply.</summary>
    public void checkButtons(int idSkin)
    {
        if (!IsIndex(idSkin)) return;
        var item = skins.skins![idSkin];
        if (textPrecio != null) textPrecio.text = item.price.ToString(System.Globalization.CultureInfo.InvariantCulture);
        Wear(idSkin);
        int balance = Prefs.GetInt(BonoKey, 0);
        if (buttonBuy != null) buttonBuy.interactable = !item.pagado && balance >= item.price;
        if (buttonSelect != null) buttonSelect.interactable = item.pagado;
    }

    /// <summary>Whether <paramref name="idSkin"/> is a skin of the catalogue in use.</summary>
    public bool IsSkin(int idSkin) => IsIndex(idSkin);

    /// <summary>Shows skin <paramref name="idSkin"/> in the shop (a house ad's ball), as the arrows would reach it.</summary>
    public void showSkin(int idSkin)
    {
        if (!IsIndex(idSkin)) return;
        skinTmp = idSkin;
        checkButtons(skinTmp);
    }

    public void changeSkinLeft()
    {
        if (Count == 0) return;
        skinTmp = skinTmp - 1 < 0 ? Count - 1 : skinTmp - 1;
        checkButtons(skinTmp);
    }

    public void changeSkinRight()
    {
        if (Count == 0) return;
        skinTmp = skinTmp + 1 < Count ? skinTmp + 1 : 0;
        checkButtons(skinTmp);
    }

    /// <summary>
    /// Buys the skin shown. The catalogue is written before the balance is charged: if the write fails nothing
    /// is bought, and a crash between the two writes errs on the player's side.
    /// </summary>
    public void buySkin()
    {
        if (!IsIndex(skinTmp)) return;
        var item = skins.skins![skinTmp];
        if (item.pagado)
        {
            Debug.Log("error compra");
            return;
        }
        item.pagado = true;
        if (!Save(skins))
        {
            item.pagado = false;
            checkButtons(skinTmp);
            return;
        }
        // Prices are never negative; the balance still stops at the 32-bit limit rather than wrap.
        int balance = (int)Math.Clamp((long)Prefs.GetInt(BonoKey, 0) - item.price, int.MinValue, int.MaxValue);
        Prefs.SetInt(BonoKey, balance);
        checkButtons(skinTmp);
    }

    public void selectSkin() => Prefs.SetInt(keySkin, skinTmp);

    /// <summary>Leaving the shop: the ball wears the selected skin again; the cursor stays.</summary>
    public void exit() => Wear(SelectedIndex());

    private string BonoKey => bono?.keyBono ?? "";

    private bool IsIndex(int i) => i >= 0 && i < Count && skins.skins![i] != null;

    /// <summary>The stored selection, or skin 0 when it is no skin of the catalogue in use.</summary>
    private int SelectedIndex()
    {
        int sel = Prefs.GetInt(keySkin, 0);
        return IsIndex(sel) ? sel : 0;
    }

    private void Wear(int idSkin)
    {
        if (pelota == null || !IsIndex(idSkin)) return;
        int m = skins.skins![idSkin].idMaterial;
        if (m >= 0 && m < materials.Length) pelota.sharedMaterial = materials[m];
    }

    private bool Save(Skins catalogue)
    {
        // Another copy of the game holds the data folder: this session keeps everything in memory, as the store does.
        if (Paths.NoSaving != null) return true;
        if (_noSaving != null)
        {
            Debug.LogError($"skins: not written this session ({_noSaving}); nothing is bought");
            return false;
        }
        try
        {
            ControlSkins.setSkins(Folder, fileSkin, catalogue);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debug.LogError($"skins: could not write {ControlSkins.FilePath(Folder, fileSkin)} ({e.Message}); the file on disk is unchanged");
            return false;
        }
    }

    private enum Loaded { Yes, CannotOpen, Bad }

    /// <summary>Reads a catalogue file; with a reason when it cannot be opened, or is no catalogue this scene can show.</summary>
    private Loaded TryLoad(string path, out Skins catalogue, out string why)
    {
        catalogue = null!;
        if (Directory.Exists(path)) { why = "it is a folder"; return Loaded.CannotOpen; }
        // A pipe or a device would block the reader: like an empty file, it holds no catalogue.
        if (!Aside.HasContent(path)) { why = "it is empty or not a regular file"; return Loaded.Bad; }
        try
        {
            catalogue = ControlSkins.ReadFile(path);
        }
        catch (UnsafeFileException e)
        {
            // Too large, or swapped for a pipe or a device since the look: it holds no catalogue either.
            why = e.Message;
            return Loaded.Bad;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            why = e.Message;
            return Loaded.CannotOpen;
        }
        catch (Exception e) when (e is JsonException or DecoderFallbackException or InvalidDataException or NotSupportedException)
        {
            why = e.Message;
            return Loaded.Bad;
        }
        var list = catalogue.skins;
        if (list == null || list.Count == 0) { why = "it lists no skins"; return Loaded.Bad; }
        for (int i = 0; i < list.Count; i++)
        {
            if (list[i] == null) { why = $"skin {i} is null"; return Loaded.Bad; }
            int m = list[i].idMaterial;
            if (m < 0 || m >= materials.Length) { why = $"skin {i} names material {m}, there are {materials.Length}"; return Loaded.Bad; }
            // A negative price would make a purchase add coins.
            if (list[i].price < 0) { why = $"skin {i} has a negative price {list[i].price}"; return Loaded.Bad; }
        }
        why = "";
        return Loaded.Yes;
    }

    /// <summary>An unusable file is moved aside, never overwritten, so nothing the player owned goes without a trace.</summary>
    private void KeepAside(string path, string why)
    {
        string kept;
        try
        {
            kept = "kept as " + Aside.Move(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // It cannot be moved: never write over it either.
            kept = "could not move it aside: " + e.Message;
            _noSaving = $"{path} could not be kept aside";
        }
        Debug.LogError($"skins: {path} could not be read ({why}); {kept}; the built-in catalogue is in use");
    }
}
