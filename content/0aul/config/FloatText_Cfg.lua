-- Floating combat numbers (FloatTextManager): per font type (FloatTextId) the font, the key file of its animation,
-- the display layer (each layer draws on its own canvas), the sign (2 "+", 3 "-", else none) and whether the number
-- follows the entity it hit. InitData: per layer, the share of the on-screen cap made ahead when the world opens.
return {
  TabData = {
    [1] = { FloatTextId = 1, FontResId = 2601, AnimResId = 2603, FloatTextLayer = 1, SymbolType = 0, IsFollowTarget = false }, -- normal
    [2] = { FloatTextId = 2, FontResId = 2601, AnimResId = 2604, FloatTextLayer = 2, SymbolType = 3, IsFollowTarget = false }, -- critical, signed
    [3] = { FloatTextId = 3, FontResId = 2602, AnimResId = 2605, FloatTextLayer = 1, SymbolType = 2, IsFollowTarget = true },  -- healing, follows
  },
  InitData = {
    [1] = { FloatNumRate = 0.5 },
    [2] = { FloatNumRate = 0.25 },
  },
}
