namespace Kivo.Platform.Input;

/// <summary>Keyboard keys the system asks about (letters and digits). The values are the keys' ASCII codes,
/// which is also how the window backend numbers them.</summary>
public enum KeyCode
{
    None = 0,
    Alpha0 = 48, Alpha1, Alpha2, Alpha3, Alpha4, Alpha5, Alpha6, Alpha7, Alpha8, Alpha9,
    A = 65, B, C, D, E, F, G, H, I, J, K, L, M, N, O, P, Q, R, S, T, U, V, W, X, Y, Z,
    LeftControl = 341, RightControl = 345,
}
