namespace KidMotion.App.Results;

/// <summary>What the result popup says ended the game, so a short game is never a mystery.</summary>
public static class EndReasons
{
    public const string Bomb = "Bé chạm phải bom rồi!";
    public const string TimeUp = "Hết giờ rồi!";
    public const string Pipe = "Bò con va vào cột rồi!";
    public const string Fall = "Bò con rơi xuống đất rồi! Bé nhảy đều tay để bò con bay tiếp nhé.";
    public const string TooHigh = "Bò con bay cao quá, chạm vạch đỏ trên trời rồi!";
    public const string Nobody = "Không thấy bé trước máy quay nên bò con rơi xuống rồi!";
}
