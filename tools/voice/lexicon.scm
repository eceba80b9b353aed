;;; Pronunciations that Festival's Czech rules get wrong, loaded before every clip is spoken.
;;; Words are in ISO-8859-2 like the text they match; ASCII-only words need no conversion.
;;; Each entry: word, part of speech (nil), syllables of phones with stress 0.

;; Word-final "ii" comes out as "i j j", dropping the last vowel ("baterij"); Czech says "bate-ri-ji".
(lex.add.entry '("baterii" nil (((b a) 0) ((t e) 0) ((r i) 0) ((j i) 0))))
