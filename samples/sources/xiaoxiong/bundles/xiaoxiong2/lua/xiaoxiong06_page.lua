-- xiaoxiong06: a spelling page; its game state is the shared Speling module's
PageClasses = PageClasses or {}
PageClasses["xiaoxiong06"] = function() return Speling and Speling.Game end