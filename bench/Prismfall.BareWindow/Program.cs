using Prismfall.Bench;

// Prismfall.BareWindow FRAMES WIDTH HEIGHT [plain|textured|picture-text [FPS [FONT.ttf]]]: the bench's --bare-window child.
return BareWindow.FromArgs(args, "Prismfall.BareWindow");
