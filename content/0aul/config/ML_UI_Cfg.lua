-- Translations of the interface: UIText by the authored (Simplified Chinese) text, UIImage by the authored sprite
-- name, with a cell per language code ("DestStr_en"; "DestName_en" and "Atlas_en"; "Atlas_cn" for the authored one).
return {
  UIText = {
    ["故事组件"] = { DestStr_en = "Story widgets" },
    ["#u很久很久以前在一座安静的海边小镇上住着一个小女孩，她总是提着一盏小小的灯笼沿着古老的城墙慢慢散步。她数着落进大海里的星星，灯笼从来没有熄灭过，人们都说那是星星借给她的光。"] = {
      DestStr_en = "#uLong ago, in a quiet town by the sea, there lived a girl who always carried a little lantern along the old town wall. She counted the stars that fell into the sea, and her lantern never went out: people said the stars had lent her their light.",
    },
    ["阅读<ahref=rules><color=#7FD0FF>活动规则</color></a>或<ahref=notice><color=#7FD0FF>最新公告</color></a>，了解星光礼盒。"] = {
      DestStr_en = "Read the <ahref=rules><color=#7FD0FF>event rules</color></a> or the <ahref=notice><color=#7FD0FF>latest notice</color></a>.",
    },
    ["查看活动详情"] = { DestStr_en = "Event details" },
    ["English"] = { DestStr_en = "中文" },
  },
  UIImage = {
    flag_cn = { Atlas_cn = 2703, DestName_en = "flag_en", Atlas_en = 2703 },
  },
}
