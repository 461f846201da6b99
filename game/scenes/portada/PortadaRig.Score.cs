using Carrera.Game.Score;
using Carrera.Platform.Core;
using Carrera.Platform.UI;

namespace Carrera.Game.Scenes.Portada;

public sealed partial class PortadaRig
{
    // ---- score keeping and the skin shop (PortadaScore) ----

    /// <summary>The score trigger "contador", riding just behind the ball across all three lanes.</summary>
    public Contador Contador = null!;
    /// <summary>The bonus counter on the ball, and its pickup sound.</summary>
    public BonoContador BonoContador = null!;
    public PuntuacionController Puntuacion = null!;
    public SkinsPelota Shop = null!;

    /// <summary>The live score and the bonus balance at the top of the screen.</summary>
    public UiText ScoreLabel = null!;
    public UiText BonusLabel = null!;
    /// <summary>The summary on the continue panel: difficulty, this run, the best.</summary>
    public UiText SummaryDifficulty = null!;
    public UiText SummaryScore = null!;
    public UiText SummaryBest = null!;
    /// <summary>The best-score labels, and the reset control with its confirmation.</summary>
    public UiText BestFacil = null!;
    public UiText BestNormal = null!;
    public UiText BestDificil = null!;
    public UiButton ResetButton = null!;
    public SceneObject ResetConfirm = null!;
    public UiButton ResetYesButton = null!;
    public UiButton ResetNoButton = null!;
    /// <summary>The shop's controls.</summary>
    public UiButton ShopPrevButton = null!;
    public UiButton ShopNextButton = null!;
    public UiButton ShopBuyButton = null!;
    public UiButton ShopSelectButton = null!;
    public UiText ShopPrice = null!;
    public UiText ShopBalance = null!;
    /// <summary>The skin's name and its mark (worn, owned, not owned yet), kept by the card.</summary>
    public UiText ShopName = null!;
    public UiText ShopMark = null!;
    public ShopCard ShopCard = null!;
    /// <summary>The score board at the top of the screen, shown during a run.</summary>
    public SceneObject ScoreBoard = null!;
}
