// Game/Lit: the sample lit shader; the rendering side compiles its own source form.
Shader "Game/Lit" { Pass "Forward" { } Pass "Outline" { } }
