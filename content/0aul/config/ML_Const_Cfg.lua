return {
  DefineID2EN = {
    LANGUAGE_TYPE = { [1] = "cn", [2] = "tc", [3] = "en", [4] = "jp", [5] = "kr" },
  },
  MutLangConst = {
    Const = { LanguageType = 1 },
  },
}
