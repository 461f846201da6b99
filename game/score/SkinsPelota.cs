using System.Text;
using System.Text.Json;
using Carrera.Platform;

namespace Carrera.Game;

/// <summary>
/// The skin shop: puts the selected look on the ball, browses the catalogue with the ball as preview, buys
/// with the bonus balance and selects. The catalogue lives in a file so purchases survive launches.
/// </summary>
public class SkinsPelota : Behaviour
{
    public const string CorruptSuffix = ".corrupt";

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

        if (!ControlSkins.isFile(Folder, fileSkin))
        {
            Save(skins);
            return;
        }
        if (!TryLoad(out var fromFile, out var why))
        {
            KeepAside(why);
            return;
        }
        skins = fromFile;
        // The file's catalogue may be shorter or longer than the scene's: the cursor starts on the skin worn.
        sel = SelectedIndex();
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
        int balance = Prefs.GetInt(BonoKey, 0) - item.price;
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

    /// <summary>Reads the file; false with a reason when it cannot be read or is no catalogue this scene can show.</summary>
    private bool TryLoad(out Skins catalogue, out string why)
    {
        catalogue = null!;
        try
        {
            catalogue = ControlSkins.getSkins(Folder, fileSkin);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException or DecoderFallbackException or InvalidDataException or NotSupportedException)
        {
            why = e.Message;
            return false;
        }
        var list = catalogue.skins;
        if (list == null || list.Count == 0) { why = "it lists no skins"; return false; }
        for (int i = 0; i < list.Count; i++)
        {
            if (list[i] == null) { why = $"skin {i} is null"; return false; }
            int m = list[i].idMaterial;
            if (m < 0 || m >= materials.Length) { why = $"skin {i} names material {m}, there are {materials.Length}"; return false; }
        }
        why = "";
        return true;
    }

    /// <summary>An unusable file is moved aside, never overwritten, so nothing the player owned goes without a trace.</summary>
    private void KeepAside(string why)
    {
        var path = ControlSkins.FilePath(Folder, fileSkin);
        var aside = path + CorruptSuffix;
        for (int n = 2; File.Exists(aside); n++) aside = path + CorruptSuffix + "." + n;
        string kept;
        try
        {
            File.Move(path, aside);
            kept = "kept as " + aside;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            kept = "could not move it aside: " + e.Message;
        }
        Debug.LogError($"skins: {path} could not be read ({why}); {kept}; the built-in catalogue is in use");
    }
}
